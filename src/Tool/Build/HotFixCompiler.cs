using System.Diagnostics;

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
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "build", project, "-c", configuration, "--nologo", "-v:q", "--disable-build-servers", "-t:Build", "-getProperty:TargetPath" })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start) ?? throw new BuildException($"{project}: cannot start dotnet");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (process.ExitCode != 0)
        {
            var detail = string.Join(Environment.NewLine, lines.Concat(error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)).TakeLast(20));
            throw new BuildException($"{project}: the hot-fix project does not compile:{Environment.NewLine}{detail}");
        }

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
