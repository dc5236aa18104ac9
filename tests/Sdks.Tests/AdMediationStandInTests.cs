using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Ads;

namespace HotBag.Sdks.Tests;

public sealed class AdMediationStandInTests
{
    private static AdUnit Unit(string placement = "p1") =>
        new() { PlacementId = placement, RewardName = "coins", RewardAmount = 5, PlaybackOption = new AdPlaybackOption(true) };

    [Theory]
    [InlineData("\"watch\"", "show,complete,verify True,close")]
    [InlineData("\"skip\"", "show,skip,close")]
    [InlineData("\"click\"", "show,click,complete,verify True,close")]
    public void Loads_come_on_the_main_thread_and_plays_on_the_sdk_thread(string play, string events)
    {
        // With two dollar signs only double braces interpolate, so single ones stay JSON. The row
        // value brings its own quotes, giving "play": "watch".
        using var game = new StandInGame($$"""{ "ads": { "play": {{play}} } }""");
        var ads = game.Sdks.Ads;
        var load = new RecordingAdListener();
        ads.LoadRewardVideoAd(Unit(), load);
        game.Host.RunUntil(() => load.Names.Contains("cached"), "the cached video");
        Assert.Equal(["loaded", "cached"], load.Names);
        Assert.All(load.Threads, t => Assert.Equal(game.MainThreadId, t));

        Assert.True(ads.IsReady());
        var playing = new RecordingAdListener();
        ads.ShowRewardVideoAd(playing);
        // Close is the last event in every row, so the list is complete once it arrives.
        game.Host.RunUntil(() => playing.Names.Contains("close"), "the close");

        Assert.Equal(events.Split(','), playing.Names);
        Assert.All(playing.Threads, t => Assert.NotEqual(game.MainThreadId, t));
        // Showing uses up the loaded video; another show would need another load.
        Assert.False(ads.IsReady());
    }

    [Fact]
    public void The_video_player_gets_the_video_and_its_answer_decides_the_notifications()
    {
        using var game = new StandInGame();
        var player = new RecordingPlayer();
        // From here the player's answer decides the outcome, in place of the scripted one.
        game.Sdks.Ads.VideoPlayer = player;
        var listener = new RecordingAdListener();
        game.Sdks.Ads.LoadRewardVideoAd(Unit("p9"), listener);
        game.Host.RunUntil(() => listener.Names.Contains("cached"), "the cached video");

        game.Sdks.Ads.ShowRewardVideoAd(listener, new Dictionary<string, object> { [AdSceneInfo.SceneTypeKey] = AdSceneInfo.CustomScene });
        game.Host.RunUntil(() => listener.Names.Contains("close"), "the close");

        Assert.Equal(new RewardVideo("p9", "coins", 5, true, TimeSpan.FromSeconds(5)), player.Played);
        // One listener serves both calls, so load and play events share a list. The player
        // answered Completed: false, which gives a skip and no verify.
        Assert.Equal(["loaded", "cached", "show", "skip", "close"], listener.Names);
        Assert.Equal(AdSceneInfo.CustomScene, game.Sdks.Ads.LastSceneInfo![AdSceneInfo.SceneTypeKey]);
    }

    [Fact]
    public void Showing_with_nothing_loaded_and_loading_without_a_placement_fail_with_the_sdk_codes()
    {
        using var game = new StandInGame();
        var listener = new RecordingAdListener();
        game.Sdks.Ads.ShowRewardVideoAd(listener);
        game.Sdks.Ads.LoadRewardVideoAd(Unit(string.Empty), listener);
        // Both calls fail through the listener, not by throwing. The checks below use Contains, so
        // the order of the two failures is left open.
        game.Host.RunUntil(() => listener.Names.Count == 2, "both failures");

        Assert.Contains("showFailed 40020 no reward video is loaded", listener.Names);
        Assert.Contains("error 40006 the placement id is empty", listener.Names);
        Assert.False(game.Sdks.Ads.IsReady());
    }

    [Fact]
    public void A_load_that_never_caches_leaves_nothing_to_show()
    {
        using var game = new StandInGame("""{ "ads": { "load": "loaded" } }""");
        var listener = new RecordingAdListener();
        game.Sdks.Ads.LoadRewardVideoAd(Unit(), listener);
        game.Host.RunUntil(() => listener.Names.Contains("loaded"), "the load");
        // Three more frames give a late "cached" the chance to show up before its absence is
        // checked.
        game.Host.RunFrames(3);

        Assert.Equal(["loaded"], listener.Names);
        Assert.False(game.Sdks.Ads.IsReady());
    }

    private sealed class RecordingPlayer : IRewardVideoPlayer
    {
        public RewardVideo? Played { get; private set; }

        /// <summary>
        /// Ignores the scripted playback and reports a video neither completed nor clicked. The
        /// answer comes from another thread, and the join means it has been handled before Play
        /// returns.
        /// </summary>
        public void Play(RewardVideo video, RewardVideoPlayback scripted, Action<RewardVideoPlayback> finished)
        {
            Played = video;
            var thread = new Thread(() => finished(new RewardVideoPlayback(Completed: false, Clicked: false)));
            thread.Start();
            thread.Join();
        }
    }
}
