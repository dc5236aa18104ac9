namespace HotBag.Launcher.Tests.Host;

/// <summary>Tests that touch the process-wide settings and the process's host run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostCollection
{
    public const string Name = "launcher static state";
}
