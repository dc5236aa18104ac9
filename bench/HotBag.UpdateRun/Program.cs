using System.Diagnostics;
using System.Globalization;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Engine.Timing;
using HotBag.Launcher.Update;

// One resource update in a fresh process, frames paced at 60 a second as the window paces them, on the real
// clock the window's player runs on (so the update's per-frame budget acts as it does there):
// HotBag.UpdateRun <application data folder> <persistent data folder> <server address> <downloads at once> <spawn timestamp>
// The spawn timestamp is the parent's Stopwatch reading just before it started this process (the same monotonic
// clock), so the time to the update's start counts the runtime's own start. Prints one line of figures: the
// update's time to its callback, and apart from it the time to state 105 ("资源加载完成", every file current and
// the manifest written), after which the update waits its set 0.1 s before it calls back.
if (args.Length != 5)
{
    Console.Error.WriteLine("usage: HotBag.UpdateRun <app folder> <persistent folder> <server address> <parallel> <spawn timestamp>");
    return 64;
}

var spawned = long.Parse(args[4], CultureInfo.InvariantCulture);
using var game = new Game(new EngineOptions { ApplicationDataPath = args[0], PersistentDataPath = args[1] }, new RealClock(), new RecordingBackend());
game.MakeCurrent();
HotBagConfig.ServerPath = args[2];
HotBagConfig.ParallelDownloads = int.Parse(args[3], CultureInfo.InvariantCulture);

// A launch's boot fetches its documents over HTTP before the update starts, so the update never meets a cold
// HTTP stack there: asked for (UPDATE_RUN_BOOT_REQUEST=1), one request first stands for them, counted in the
// process's start. It goes through a client of its own, so the engine's client, its pool and its connection are
// still new when the update starts.
if (Environment.GetEnvironmentVariable("UPDATE_RUN_BOOT_REQUEST") == "1")
{
    using var client = new HttpClient();
    using var response = client.GetAsync(new Uri(new Uri(args[2]), "/hotbag-update-run-warm")).GetAwaiter().GetResult();
}

var update = new GameObject(game, "welcome").AddComponent<HotUpDate>();
var frameTicks = Stopwatch.Frequency / 60;
var started = Stopwatch.GetTimestamp();
long completed = 0;
long settled = 0;
update.HotStart(_ => completed = Stopwatch.GetTimestamp(), hotupdate: true);

var frames = 0;
var slowest = 0L;
var next = started;
var deadline = started + (600 * Stopwatch.Frequency);
while (completed == 0 && update.info.state != 999 && Stopwatch.GetTimestamp() < deadline)
{
    var frameStart = Stopwatch.GetTimestamp();
    game.Frame();
    frames++;
    var now = Stopwatch.GetTimestamp();
    if (settled == 0 && update.info.state is 105 or 200)
    {
        settled = now;
    }

    slowest = Math.Max(slowest, now - frameStart);
    next += frameTicks;
    if (next > now)
    {
        Thread.Sleep(TimeSpan.FromSeconds((next - now) / (double)Stopwatch.Frequency));
    }
    else
    {
        // A late frame does not make the next ones hurry.
        next = now;
    }
}

if (completed == 0)
{
    Console.Error.WriteLine($"the update did not complete: state {update.info.state} {update.info.err}");
    return 1;
}

var peak = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
static double Seconds(long ticks) => ticks / (double)Stopwatch.Frequency;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"ready {Seconds(started - spawned):0.000000} update {Seconds(completed - started):0.000000} settled {Seconds((settled == 0 ? completed : settled) - started):0.000000} frames {frames} slowest {Seconds(slowest):0.000000} peak {peak["VmHWM:".Length..].Trim().Split(' ')[0]}"));
return 0;
