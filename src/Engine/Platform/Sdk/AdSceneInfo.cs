namespace HotBag.Engine.Platform.Sdk;

/// <summary>Keys and values of the scene information a reward video may be shown with.</summary>
public static class AdSceneInfo
{
    public const string SceneTypeKey = "ad_scene_type";
    public const string SceneDescriptionKey = "ad_scene_desc";

    /// <summary>A scene the game names itself.</summary>
    public const int CustomScene = 0;
}
