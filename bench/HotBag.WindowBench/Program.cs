using HotBag.Bench;
using HotBag.Window;
using HotBag.WindowBench;

// The benchmarks that need a real window (or those whose name contains the first argument: frame, start, game);
// run under xvfb-run where there is no display.
if (DisplayCheck.Problem() is { } problem)
{
    Console.Error.WriteLine($"hotbag-window-bench: {problem}");
    return 4;
}

return BenchList.Run(
    args.Length > 0 ? args[0] : null,
    ("frame", () => [WindowFrameBench.Run()]),
    ("room", () => [GameRoomBench.Run(Repository())]),
    ("start", () => PlayerStartBench.Run(Repository())),
    ("game", () => GameStartBench.Run(Repository())));

static string Repository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "HotBag.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new InvalidOperationException("run the bench from the repository's build output (HotBag.slnx not found)");
}
