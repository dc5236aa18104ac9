namespace HotBag.EndToEnd.Tests;

/// <summary>The boot runs on the launcher's process-wide settings; its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootCollection
{
    public const string Name = "boot";
}
