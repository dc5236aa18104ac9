using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace HotBag.Tool.Build;

/// <summary>
/// Builds one project with the .NET SDK and reads back what the build knows of it: the assembly's path and, for
/// compiling the same sources again in-process, the properties and items the compiler was given.
/// </summary>
public static class DotnetBuild
{
    /// <summary>The compiler settings read back from every build.</summary>
    public static readonly string[] PropertyNames =
        ["TargetPath", "AssemblyName", "DefineConstants", "LangVersion", "Nullable", "Optimize", "TreatWarningsAsErrors", "NoWarn", "WarningsAsErrors", "AllowUnsafeBlocks", "WarningLevel", "GenerateDocumentationFile", "CheckForOverflowUnderflow"];

    /// <summary>What one build reported.</summary>
    public sealed record Result(string TargetPath, IReadOnlyDictionary<string, string> Properties, IReadOnlyList<string> References, IReadOnlyList<string> Compile);

    /// <summary>Builds <paramref name="project"/>; <paramref name="what"/> names it in errors ("the hot-fix project").</summary>
    public static Result Run(string project, string configuration, string what, Action<string> log)
    {
        if (!File.Exists(project))
        {
            throw new BuildException($"{project}: {what} is missing");
        }

        // Two builds at once would write the same obj/ files of the projects they share; a lock per repository
        // takes turns, across every hotbag process of this user.
        using var turn = TakeTurn(LockPath(project));
        log($"compiling {project} ({configuration})");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args = ["build", project, "-c", configuration, "--nologo", "-v:q", "--disable-build-servers", "-t:Build", .. PropertyNames.Select(p => "-getProperty:" + p), "-getItem:ReferencePath", "-getItem:Compile"];
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start) ?? throw new BuildException($"{project}: cannot start dotnet");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var detail = string.Join(Environment.NewLine, lines.Concat(error.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)).TakeLast(20));
            throw new BuildException($"{project}: {what} does not compile:{Environment.NewLine}{detail}");
        }

        var json = output.IndexOf('{', StringComparison.Ordinal) is var brace and >= 0 ? JsonNode.Parse(output[brace..]) as JsonObject : null;
        var properties = (json?["Properties"] as JsonObject ?? [])
            .ToDictionary(p => p.Key, p => p.Value?.GetValue<string>() ?? string.Empty, StringComparer.Ordinal);
        var folder = Path.GetDirectoryName(Path.GetFullPath(project))!;
        var target = properties.GetValueOrDefault("TargetPath");
        return target is { Length: > 0 } && File.Exists(target)
            ? new Result(target, properties, Items(json, "ReferencePath", folder), Items(json, "Compile", folder))
            : throw new BuildException($"{project}: the build reported no assembly");
    }

    // Item paths as the build gives them, relative to the project's folder or full.
    private static string[] Items(JsonObject? json, string name, string folder) =>
        [.. (json?["Items"]?[name] as JsonArray ?? []).Select(i => i?["Identity"]?.GetValue<string>()).OfType<string>().Select(p => Path.GetFullPath(Path.Combine(folder, p)))];

    private static string LockPath(string project)
    {
        var root = Path.GetDirectoryName(Path.GetFullPath(project))!;
        for (var dir = new DirectoryInfo(root); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "HotBag.slnx")))
            {
                root = dir.FullName;
                break;
            }
        }

        var id = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(root)))[..16];
        return Path.Combine(Path.GetTempPath(), $"hotbag-build-{Environment.UserName}-{id}.lock");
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
