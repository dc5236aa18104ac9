using System.Diagnostics;

namespace HotBag.Tool.Commands;

/// <summary>
/// Starts the built player as a program of its own, not through "dotnet run": nothing is built or resolved on
/// the way, so the window opens as soon as the runtime is up.
/// </summary>
internal static class PlayerLaunch
{
    public static Process Start(string playerAssembly, IEnumerable<string> args)
    {
        // The apphost beside the assembly starts the runtime directly; "dotnet <assembly>" does the same a step later.
        var apphost = Path.ChangeExtension(playerAssembly, OperatingSystem.IsWindows() ? ".exe" : null);
        var start = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { playerAssembly } };
        start.UseShellExecute = false;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start the player {playerAssembly}");

        // A tool that is stopped (SIGTERM, a closed terminal) takes its player along; Ctrl+C reaches both anyway.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(process);
        return process;
    }

    /// <summary>Ends the player and whatever it started, if it still runs.</summary>
    public static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Gone already.
        }
    }
}
