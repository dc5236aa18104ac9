using HotBag.Engine;
using HotBag.Engine.Logging;

namespace hotfix;

/// <summary>Entry type of the demo game logic. The launcher calls these by name.</summary>
public static class HotFix
{
    private static GameObject? _ui;
    private static GameObject? _scene;

    public static void setUIRoot(GameObject ui) => _ui = ui;

    public static void setSceneRoot(GameObject scene) => _scene = scene;

    public static void start() => Debug.Log($"hot-fix logic started (UI: {_ui?.Name ?? "none"}, scene: {_scene?.Name ?? "none"})");
}
