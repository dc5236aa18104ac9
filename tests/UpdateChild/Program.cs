using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Launcher.Update;

// A player reduced to its resource update, for tests that kill it at random points:
// HotBag.UpdateChild <application data folder> <persistent data folder> <server address> [downloads at once] [platform]
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: HotBag.UpdateChild <app folder> <persistent folder> <server address> [parallel] [platform]");
    return 64;
}

var platform = args.Length > 4 ? Enum.Parse<RuntimePlatform>(args[4], ignoreCase: true) : RuntimePlatform.Desktop;
using var host = new HeadlessHost(new EngineOptions { Platform = platform, ApplicationDataPath = args[0], PersistentDataPath = args[1] });
host.Game.Log.AddSink(new HotBag.Engine.Logging.ConsoleLogSink());
HotBagConfig.ServerPath = args[2];
HotBagConfig.ParallelDownloads = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1;

var update = new GameObject(host.Game, "welcome").AddComponent<HotUpDate>();
var completed = 0;
update.HotStart(code => completed = code, hotupdate: true);
host.RunUntil(() => completed != 0 || update.info.state == 999 || host.Game.Routines.Count == 0, int.MaxValue, realTimeout: TimeSpan.FromSeconds(60));
Console.WriteLine($"state {update.info.state} {update.info.err}");
return completed == 200 ? 0 : 1;
