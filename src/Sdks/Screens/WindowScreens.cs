using HotBag.Engine.Android;

namespace HotBag.Sdks.Screens;

/// <summary>Puts the stand-ins' screens into the game window in place of the scripted presenters.</summary>
public static class WindowScreens
{
    public static void Install(SdkStandIns standIns)
    {
        ArgumentNullException.ThrowIfNull(standIns);
        var game = standIns.Game;
        var outcomes = standIns.Outcomes;
        standIns.Store.LoginDialog = new WindowLoginDialog(game, outcomes);
        standIns.Kit.AgePrompt = new WindowAgePrompt(game, outcomes);
        standIns.Ads.VideoPlayer = new WindowVideoPlayer(game, outcomes);
        AndroidBridge.For(game).PermissionPrompt = new WindowPermissionPrompt(game, outcomes);
        // Sorting keeps the logged list independent of the collection's own order.
        var scripted = outcomes.ScriptedScreens.Count == 0 ? "none" : string.Join(", ", outcomes.ScriptedScreens.Order());
        game.Log.Info($"SDK stand-ins: login, age, permission and video screens are shown in the game window; answered by the script: {scripted}");
    }
}
