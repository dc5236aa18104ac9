using HotBag.Engine;
using HotBag.Engine.Android;
using HotBag.Engine.Platform.Sdk;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Platform;

/// <summary>What the two users of the game-box service share: its parameters and the way out through the launch activity.</summary>
internal static class GameBoxService
{
    public static AndroidJavaObject BuildParameters(int orientation)
    {
        using var builder = new AndroidJavaObject(GameBoxJava.ParamsBuilderClass);
        var chained = builder
            .Call<AndroidJavaObject>(GameBoxJava.SetGameId, SdkSettings.ZeppaGameId)!
            .Call<AndroidJavaObject>(GameBoxJava.SetDefaultPassword, SdkSettings.ZeppaDefaultPassword)!
            .Call<AndroidJavaObject>(GameBoxJava.SetContact, SdkSettings.ZeppaContact)!
            .Call<AndroidJavaObject>(GameBoxJava.SetOrientation, orientation)!;
        return chained.Call<AndroidJavaObject>(GameBoxJava.Build)
            ?? throw new AndroidJavaException("java.lang.NullPointerException: the parameter builder built nothing");
    }

    public static string NotificationText(int code, string msg) => "code = " + code + ",msg = " + msg;

    /// <summary>Finishes the game's activity and the launch activity; quits only when the launch activity was there.</summary>
    public static void LeaveThroughLaunchActivity(Game game, GameBoxContext context)
    {
        using var launch = new AndroidJavaClass(GameBoxJava.LaunchActivityClass);
        var launchObject = launch.GetStatic<AndroidJavaObject>(GameBoxJava.LaunchObjectField);
        context.CurrentActivity.Call("finish");
        launch.CallStatic(GameBoxJava.Exit);
        if (launchObject is null)
        {
            game.Log.Info("launchobject 为空");
            return;
        }

        game.Log.Info("launchobject 不为空");
        game.Application.Quit();
    }
}
