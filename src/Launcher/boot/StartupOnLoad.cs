using HotBag.Engine;

namespace HotBag.Launcher.Boot;

/// <summary>The scene event that starts a <see cref="GameStart"/> on the same object as soon as the scene runs.</summary>
public sealed class StartupOnLoad : Component
{
    protected override void Start() =>
        (GetComponent<GameStart>() ?? throw new InvalidOperationException($"'{Name}' has no GameStart to start")).startup();
}
