namespace HotBag.Launcher.Tests.Persistence;

/// <summary>The save-file tests share the process-wide allow-list of record classes.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PersistenceCollection
{
    public const string Name = "persistence";
}
