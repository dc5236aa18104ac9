namespace HotBag.Tool.Build;

/// <summary>
/// Compiles the hot-fix project with the .NET SDK. The project builds deterministically, so unchanged sources
/// give the same image and the same signature.
/// </summary>
public static class HotFixCompiler
{
    /// <summary>Builds the project and returns the path of its assembly.</summary>
    public static string Build(string project, string configuration, Action<string> log)
    {
        if (!File.Exists(project))
        {
            throw new BuildException($"{project}: the hot-fix project is missing");
        }

        // Two builds of one project at once would write the same obj/ files; a lock file beside it takes turns.
        var lockPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(project))!, "obj", ".hotbag-build.lock");
        Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
        using var turn = TakeTurn(lockPath);
        log($"compiling {project} ({configuration})");
        var lines = DotnetCli.Run(
            ["build", project, "-c", configuration, "--nologo", "-v:q", "--disable-build-servers", "-t:Build", "-getProperty:TargetPath"],
            $"{project}: the hot-fix project does not compile");
        var assembly = lines.LastOrDefault(l => l.EndsWith(".dll", StringComparison.OrdinalIgnoreCase));
        return assembly is not null && File.Exists(assembly)
            ? assembly
            : throw new BuildException($"{project}: the build reported no assembly");
    }

    private static FileStream TakeTurn(string lockPath)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 600)
            {
                Thread.Sleep(500);
            }
        }
    }
}
