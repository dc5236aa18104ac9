using HotBag.Bench;

// Runs every benchmark (or those whose name contains one of the comma-separated words of the first argument),
// prints one row each and a closing line that names every row missing its goal.
if (args is [HotFixTickBench.ProcessArgument])
{
    return HotFixTickBench.RunHere();
}

return BenchList.Run(
    args.Length > 0 ? args[0] : null,
    ("frame", () => [FrameLoopBench.Run()]),
    ("broadphase", () => [BroadPhaseBench.Run()]),
    ("hotfix", () => [HotFixTickBench.Run()]),
    ("bundle", BundleLoadBench.Run),
    ("save", SaveFileBench.Run),
    ("update", UpdateBench.Run),
    ("loop", AuthorLoopBench.Run));
