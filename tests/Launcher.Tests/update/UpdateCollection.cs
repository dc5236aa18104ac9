namespace HotBag.Launcher.Tests.Update;

/// <summary>The update tests share the launcher's process-wide settings, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateCollection
{
    public const string Name = "update statics";
}
