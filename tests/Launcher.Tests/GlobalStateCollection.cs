namespace HotBag.Launcher.Tests;

/// <summary>Tests that touch the launcher's process-wide settings run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "launcher global state";
}
