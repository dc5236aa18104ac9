using System.ComponentModel;
using System.Diagnostics;

namespace HotBag.Tool.Build;

/// <summary>Runs the .NET SDK's command line for the steps that need it (compiling, publishing), as a quiet child process.</summary>
public static class DotnetCli
{
    /// <summary>
    /// Runs dotnet with <paramref name="arguments"/> and returns the lines it printed. A failure throws a
    /// <see cref="BuildException"/> that starts with <paramref name="failure"/> and ends with the last lines dotnet printed.
    /// </summary>
    public static string[] Run(IEnumerable<string> arguments, string failure)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new BuildException($"{failure}: cannot start dotnet");
        }
        catch (Win32Exception e)
        {
            throw new BuildException($"{failure}: cannot start dotnet (is the .NET SDK installed?): {e.Message}", e);
        }

        using (process)
        {
            var error = process.StandardError.ReadToEndAsync();
            var output = Lines(process.StandardOutput.ReadToEnd());
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                var detail = string.Join(Environment.NewLine, output.Concat(Lines(error.Result)).TakeLast(20));
                throw new BuildException($"{failure}:{Environment.NewLine}{detail}");
            }

            return output;
        }
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
