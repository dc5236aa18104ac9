namespace HotBag.Launcher.Tests.Update;

/// <summary>RES, GameCommon and HotBagConfig are process-wide; tests that touch them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ResCollection
{
    public const string Name = "RES";
}
