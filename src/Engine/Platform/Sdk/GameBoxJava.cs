namespace HotBag.Engine.Platform.Sdk;

/// <summary>
/// The game-box anti-addiction service's Java surface: its class, method and field names as scripts call them
/// through the Android bridge.
/// </summary>
public static class GameBoxJava
{
    public const string ParamsBuilderClass = "com.zeppa.antiaddiction.FcmParams$Builder";
    public const string ServiceClass = "com.zeppa.antiaddiction.FcmSdk";
    public const string LaunchActivityClass = "com.zeppa.antiaddiction.FcmLaunchActivity";
    public const string ListenerInterface = "com.zeppa.antiaddiction.FcmListener";

    public const string SetGameId = "setGameId";
    public const string SetDefaultPassword = "setDefaultPassword";
    public const string SetContact = "setContact";
    public const string SetOrientation = "setOrientation";
    public const string Build = "build";

    public const string Init = "init";
    public const string SetDebugMode = "setDebugMode";
    public const string Release = "release";

    public const string LaunchObjectField = "launchObject";
    public const string Exit = "exit";

    /// <summary>The listener's one method: (int code, String message).</summary>
    public const string OnFcm = "onFcm";
}
