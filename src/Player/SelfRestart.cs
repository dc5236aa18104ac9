using System.Diagnostics;

namespace HotBag.Player;

/// <summary>Starts this player again with the arguments it was given, the way the player would start it.</summary>
internal static class SelfRestart
{
    public static void Start()
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the player's own program file is unknown");
        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        var args = Environment.GetCommandLineArgs();
        // Under "dotnet hotbag-player.dll" the host is dotnet, and the first argument it needs is the player's file;
        // the player's own program takes only the options.
        if (string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(SelfRestart).Assembly.Location);
        }

        foreach (var arg in args.Skip(1))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the player did not start again");
    }
}
