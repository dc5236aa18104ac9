using System.Diagnostics;
using System.Globalization;
using HotBag.Engine.Platform;

namespace HotBag.Launcher.Tests.Update;

/// <summary>Starts HotBag.UpdateChild, a player reduced to its update, on a world's folders, in a process of its own.</summary>
public static class UpdateChildProcess
{
    /// <param name="output">Gets each line the child writes.</param>
    public static Process Start(UpdateWorld world, string serverUrl, int parallel, RuntimePlatform platform, Action<string> output)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "HotBag.UpdateChild.dll");
        var app = Path.GetDirectoryName(world.Package.TrimEnd('/'))!;
        var persist = Path.GetDirectoryName(world.Data.TrimEnd('/'))!;
        var info = new ProcessStartInfo("dotnet", [dll, app, persist, serverUrl, parallel.ToString(CultureInfo.InvariantCulture), platform.ToString()])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };

        // The child's lock must be the one this process's updates take.
        info.Environment["XDG_RUNTIME_DIR"] = world.Runtime;
        var process = Process.Start(info)!;

        // Drained as it comes, so a talkative child never blocks on a full pipe.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                output(e.Data);
            }
        };
        process.BeginOutputReadLine();
        return process;
    }
}
