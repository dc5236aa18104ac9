namespace HotBag.Window.Tests;

/// <summary>
/// Tests that start the player under xvfb-run run one at a time: two xvfb-run -a started together can pick the
/// same display number, and one of them then fails.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
