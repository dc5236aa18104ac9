using HotBag.Engine;
using HotBag.Engine.Logging;
using hotfix.Flow;

namespace hotfix;

/// <summary>
/// Entry type of the game logic; the launcher calls these by name: the two scene roots, then start, then
/// Update every frame.
/// </summary>
public static class HotFix
{
    private static GameObject? _ui;
    private static GameObject? _scene;

    /// <summary>The running game, once started.</summary>
    public static GameApp? App { get; private set; }

    public static void setUIRoot(GameObject ui) => _ui = ui;

    public static void setSceneRoot(GameObject scene) => _scene = scene;

    public static void start()
    {
        if (_ui is null || _scene is null)
        {
            Debug.LogError("game: the scene has no \"UI\" or no \"gamescene\"");
            return;
        }

        Inbox.Clear();
        App = new GameApp(_ui, _scene);
    }

    public static void Update() => App?.Update();
}
