using HotBag.Bench;

// Runs every benchmark (or those whose name contains the first argument) and prints one row each.
BenchList.Run(
    args.Length > 0 ? args[0] : null,
    ("frame", () => [FrameLoopBench.Run()]),
    ("broadphase", () => [BroadPhaseBench.Run()]),
    ("hotfix", () => [HotFixTickBench.Run()]),
    ("bundle", () => [BundleLoadBench.Run()]),
    ("save", SaveFileBench.Run),
    ("update", UpdateBench.Run));
