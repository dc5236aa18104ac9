using HotBag.Engine.Android;
using HotBag.Engine.Platform.Sdk;

namespace HotBag.Sdks.Tests;

public sealed class SdkStandInsTests
{
    [Fact]
    public void Installing_puts_every_stand_in_in_place_and_each_says_what_it_only_simulates()
    {
        using var game = new StandInGame("""{ "permissions": { "granted": ["android.permission.WRITE_EXTERNAL_STORAGE"] } }""");
        var sdks = PlatformSdks.For(game.Game);

        Assert.Same(game.Sdks.Store, sdks.Store);
        Assert.Same(game.Sdks.Channel, sdks.Channel);
        Assert.Same(game.Sdks.Ads, sdks.Ads);
        Assert.True(AndroidBridge.Current.IsRegistered(GameBoxJava.ServiceClass));
        Assert.True(Permission.HasUserAuthorizedPermission(Permission.ExternalStorageWrite));
        foreach (var standIn in new[] { "store SDK stand-in", "anti-addiction kit stand-in", "channel platform stand-in", "game-box stand-in", "ad SDK stand-in" })
        {
            Assert.Single(game.Host.Capture.Lines, l => l.StartsWith(standIn + ": ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Without_stand_ins_an_adapter_gets_a_clear_error()
    {
        // The game is still created, but its SDK slots stay empty, so RequireAds has nothing to
        // return and throws.
        using var game = new StandInGame(install: false);
        var e = Assert.Throws<InvalidOperationException>(() => PlatformSdks.Current.RequireAds());
        Assert.Contains("no ad mediation SDK is installed", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Quitting_stops_the_sdk_threads_and_later_notifications_are_dropped_with_a_line()
    {
        using var game = new StandInGame();
        game.Game.Application.Quit();
        // The order matters: the work is posted after Quit, when the thread no longer accepts it.
        // The action is empty because only the log line counts.
        game.Sdks.GameBox.Thread.Post(() => { });
        Assert.Contains(game.Host.Capture.Lines, l => l.Contains("a late notification was dropped", StringComparison.Ordinal));
    }
}
