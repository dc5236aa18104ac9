/*
 * Follows a reward ad through the Plov adapter by the codes it reports and by the static
 * LoadSuccess flag. A load leads to 102 and, once the video is cached, to 103; the adapter then
 * shows the video by itself, with no call from the test. If the SDK is ready, the play codes
 * follow up to 205 at the close; if not, 301 is reported and the flag stays set. Notifications act
 * on the main thread only when a frame runs, so the tests run frames until the last code they
 * expect.
 */
using HotBag.Launcher.Platform;

namespace HotBag.Launcher.Tests.Platform;

/// <summary>
/// LoadSuccess is static and outlives the adapter object, so a test running alongside could change
/// the flag in the middle of another's check.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SDKAndroidPlovADTests
{
    /// <summary>
    /// The first four values come back in the ad unit test as placement, reward name, user and
    /// amount, so a change here has to be made there too.
    /// </summary>
    private static void Load(SDKAndroidPlovAD ad) => ad.LoadRewardAd("placement-1", "coins", "player-7", 50, true);

    [Fact]
    public void A_full_reward_run_loads_caches_plays_and_closes_with_the_flag_at_each_step()
    {
        using var world = new PlatformWorld();
        var flagAt = new Dictionary<int, bool>();
        // Keeps the flag as it stood at each report, under the report's code. The cast holds
        // because only ad reports, whose argument is an int, reach this world.
        world.HotFix.Probe = (_, arg) => flagAt[(int)arg!] = SDKAndroidPlovAD.LoadSuccess;
        var ad = new SDKAndroidPlovAD();

        Load(ad);
        world.RunUntil(() => world.HotFix.AdCodes.Contains(205), "the close");

        // In order: loaded, cached, shown, played to the end, verified, closed. The codes do not
        // rise with time, so 205 and not 208 marks the end of a run.
        Assert.Equal([102, 103, 203, 206, 208, 205], world.HotFix.AdCodes);
        Assert.True(flagAt[103]);
        Assert.False(flagAt[203]);
        Assert.False(SDKAndroidPlovAD.LoadSuccess);
        Assert.Equal(
            ["广告加载 LoadRewardAd", "OnRewardVideoCached", "<Vexil Log>...expressRewardAd show", "<Vexil Log>...expressRewardAd complete", "<Vexil Log>...verify:True", "<Vexil Log>...expressRewardAd close"],
            world.Shown);
        Assert.True(world.ShownOnMainThread);
        Assert.True(world.ReportedOnMainThread);
    }

    [Fact]
    public void The_ad_unit_carries_the_placement_reward_and_fixed_values_and_the_manager_is_fetched_once()
    {
        // The script stops at "loaded", so no video is cached: two loads give 102 twice, no 103
        // follows and the flag stays down.
        using var world = new PlatformWorld("""{ "ads": { "load": "loaded" } }""");
        var ad = new SDKAndroidPlovAD();
        Load(ad);
        Load(ad);
        world.Settle();

        var unit = world.Sdks.Ads.LastUnit!;
        Assert.Equal(("placement-1", 1080, 1920, "coins", 50, "player-7", "media_extra", true, true),
            (unit.PlacementId, unit.AcceptedWidth, unit.AcceptedHeight, unit.RewardName, unit.RewardAmount, unit.UserId, unit.MediaExtra, unit.ExpressIfPossible, unit.PlaybackOption!.Muted));
        Assert.Equal(1, world.Sdks.Ads.ManagerRequests);
        Assert.Equal([102, 102], world.HotFix.AdCodes);
        Assert.False(SDKAndroidPlovAD.LoadSuccess);
    }

    [Fact]
    public void Showing_before_any_load_reports_301_without_asking_the_sdk()
    {
        using var world = new PlatformWorld();
        new SDKAndroidPlovAD().ShowRewardAd();

        Assert.Equal([301], world.HotFix.AdCodes);
        Assert.Contains("<Vexil Log>...请先加载广告或等广告加载完成", world.Log);
        // The flag is looked at first, and while it is down the SDK is not asked whether an ad is
        // ready. The hint goes to the log and not to the message hook.
        Assert.Equal(0, world.Sdks.Ads.ReadyChecks);
        Assert.Empty(world.Shown);
    }

    [Fact]
    public void A_second_show_right_after_a_successful_one_reports_301()
    {
        using var world = new PlatformWorld();
        var ad = new SDKAndroidPlovAD();
        Load(ad);
        world.RunUntil(() => world.HotFix.AdCodes.Contains(103), "the cached video");

        // The adapter has already shown the video by itself after 103, so this is the second show.
        // It finds the flag down and reports 301 within the call; the single ready check below
        // belongs to the first show.
        ad.ShowRewardAd();
        Assert.Equal(301, world.HotFix.AdCodes[^1]);
        Assert.Equal(1, world.Sdks.Ads.ReadyChecks);
    }

    [Fact]
    public void A_failed_load_reports_101_with_the_sdk_code_and_message_and_a_new_load_works()
    {
        // One entry per load: the first fails and the second caches a video. The reports are not
        // cleared in between, so 101 stays at the head of the final list.
        using var world = new PlatformWorld("""{ "ads": { "load": [{ "error": 40001, "message": "no fill" }, "cached"] } }""");
        var ad = new SDKAndroidPlovAD();
        Load(ad);
        world.RunUntil(() => world.HotFix.AdCodes.Contains(101), "the failure");
        Assert.Contains("OnFullScreenError-- code : 40001--message : no fill", world.Shown);
        Assert.False(SDKAndroidPlovAD.LoadSuccess);

        Load(ad);
        world.RunUntil(() => world.HotFix.AdCodes.Contains(205), "the second run");
        Assert.Equal([101, 102, 103, 203, 206, 208, 205], world.HotFix.AdCodes);
    }

    [Fact]
    public void When_the_sdk_is_not_ready_103_is_followed_directly_by_301_and_the_flag_stays_set()
    {
        using var world = new PlatformWorld("""{ "ads": { "ready": false } }""");
        Load(new SDKAndroidPlovAD());
        world.RunUntil(() => world.HotFix.AdCodes.Contains(301), "the 301");
        // Gives a play notification that should not come time to arrive before the exact list is
        // compared.
        world.Settle();

        Assert.Equal([102, 103, 301], world.HotFix.AdCodes);
        Assert.True(SDKAndroidPlovAD.LoadSuccess);
    }

    [Fact]
    public void Replacing_the_adapter_between_caching_and_showing_keeps_the_cached_video()
    {
        // The first ready check says no, so the adapter's own show ends in 301 and the video stays
        // cached. The second says yes and lets the later show play it.
        using var world = new PlatformWorld("""{ "ads": { "ready": [false, true] } }""");
        var manager = world.StartManager();
        manager.SDKAD = new SDKAndroidPlovAD();
        Load(manager.SDKAD);
        world.RunUntil(() => world.HotFix.AdCodes.Contains(301), "the not-ready show");

        // This adapter has loaded nothing itself. That its show still plays the video proves that
        // the video and the flag do not belong to one adapter object.
        manager.SDKAD = new SDKAndroidPlovAD();
        SDKmanager.Instance!.SDKAD!.ShowRewardAd();
        world.RunUntil(() => world.HotFix.AdCodes.Contains(205), "the close");

        Assert.Equal([102, 103, 301, 203, 206, 208, 205], world.HotFix.AdCodes);
    }

    [Fact]
    public void Reward_verification_with_false_still_reports_208()
    {
        using var world = new PlatformWorld("""{ "ads": { "play": { "events": ["show", { "verify": false }, "close"] } } }""");
        Load(new SDKAndroidPlovAD());
        world.RunUntil(() => world.HotFix.AdCodes.Contains(205), "the close");

        // 208 tells that the verification was answered, not that it passed; the value appears only
        // in the shown text. 206 is missing because the script has no "complete" event.
        Assert.Equal([102, 103, 203, 208, 205], world.HotFix.AdCodes);
        Assert.Contains("<Vexil Log>...verify:False", world.Shown);
    }

    [Fact]
    public void Every_play_notification_has_its_text_and_code()
    {
        // The events are played in the order listed, and the close stands last because the test
        // waits for its code, 205.
        using var world = new PlatformWorld("""
            { "ads": { "play": { "events": [
              { "renderFail": { "error": 7, "message": "no view" } }, "verifyFail", "show", "click", "complete",
              { "videoError": { "error": 3, "message": "decoder" } }, { "verify": true }, "skip",
              { "fillFail": "all networks empty" }, { "showFailed": { "error": 5, "message": "activity gone" } }, "close"
            ] } } }
            """);
        Load(new SDKAndroidPlovAD());
        world.RunUntil(() => world.HotFix.AdCodes.Contains(205), "the close");

        Assert.Equal([102, 103, 201, 202, 203, 204, 206, 207, 208, 209, 210, 211, 205], world.HotFix.AdCodes);
        // Skip(2) drops the texts of the load and the caching, which leaves one text for each of
        // the eleven events. They are compared to the letter, including the different spacing in
        // the video error text.
        Assert.Equal(
            [
                "<Vexil Log>...code : 7--message = no view",
                "<Vexil Log>...OnRewardVerifyFail",
                "<Vexil Log>...expressRewardAd show",
                "<Vexil Log>...expressRewardAd bar click",
                "<Vexil Log>...expressRewardAd complete",
                " < Vexil Log > ...play error code:3,errMsg:decoder",
                "<Vexil Log>...verify:True",
                "<Vexil Log>...expressrewardAd OnSkippedVideo for Android",
                "<Vexil Log>...fillFailMessageInfo:all networks empty",
                "<Vexil Log>...OnAdShowFailed Errcode:5, errMsg:activity gone",
                "<Vexil Log>...expressRewardAd close",
            ],
            world.Shown.Skip(2));
        Assert.True(world.ShownOnMainThread);
        Assert.True(world.ReportedOnMainThread);
    }

    [Fact]
    public void The_shown_notification_clears_the_flag_before_its_report_and_the_closed_one_after_it()
    {
        // Not ready: the cached video stays flagged, so the notifications' own effect on the flag shows.
        using var world = new PlatformWorld("""{ "ads": { "ready": false } }""");
        var flagAt = new List<(int Code, bool Flag)>();
        world.HotFix.Probe = (_, arg) => flagAt.Add(((int)arg!, SDKAndroidPlovAD.LoadSuccess));
        var ad = new SDKAndroidPlovAD();
        // A listener made by hand lets the test send one notification at a time while the flag is
        // still set.
        var listener = new SDKAndroidPlovAD.RewardAdInteractionListener(ad);

        Load(ad);
        world.RunUntil(() => world.HotFix.AdCodes.Contains(301), "the cached, not-ready video");
        listener.OnAdShow();
        // The notification only queues its work; this frame carries it out.
        world.Host.RunFrame();
        Assert.False(SDKAndroidPlovAD.LoadSuccess);

        Load(ad);
        // Counts to two because the first 301 is still in the list, and a plain Contains would end
        // the wait at once.
        world.RunUntil(() => world.HotFix.AdCodes.Count(c => c == 301) == 2, "the second cached video");
        listener.OnAdClose();
        world.Host.RunFrame();

        // Each load adds 102 with the flag down, then 103 and 301 with it up. 203 sees it down, so
        // the shown notification clears it before reporting; 205 still sees it up, and the assert
        // below finds it down, so the close clears it afterwards.
        Assert.Equal([(102, false), (103, true), (301, true), (203, false), (102, false), (103, true), (301, true), (205, true)], flagAt);
        Assert.False(SDKAndroidPlovAD.LoadSuccess);
    }

    [Fact]
    public void Failures_during_play_leave_the_flag_alone()
    {
        using var world = new PlatformWorld("""{ "ads": { "ready": false } }""");
        var ad = new SDKAndroidPlovAD();
        var listener = new SDKAndroidPlovAD.RewardAdInteractionListener(ad);
        Load(ad);
        world.RunUntil(() => world.HotFix.AdCodes.Contains(301), "the cached video");

        listener.OnViewRenderFail(1, "a");
        listener.OnVideoError(2, "b");
        listener.OnWaterfallFillFail("c");
        listener.OnAdShowFailed(3, "d");
        // One frame works off all four queued notifications, in the order they were sent.
        world.Host.RunFrame();

        Assert.Equal([102, 103, 301, 201, 207, 210, 211], world.HotFix.AdCodes);
        Assert.True(SDKAndroidPlovAD.LoadSuccess);
    }

    [Fact]
    public void The_play_notifications_come_from_the_sdk_thread_and_act_only_on_the_main_thread()
    {
        using var world = new PlatformWorld();
        var ad = new SDKAndroidPlovAD();
        var listener = new SDKAndroidPlovAD.RewardAdInteractionListener(ad);
        Load(ad);
        // Lets the whole run finish first, so that no late notification of it can change the count
        // taken below.
        world.RunUntil(() => world.HotFix.AdCodes.Contains(205), "the run");

        // Called from a foreign thread, the listener acts only once the main thread drains its queue.
        var before = world.HotFix.AdCodes.Count;
        var thread = new Thread(() => listener.OnAdVideoBarClick());
        thread.Start();
        // The thread has ended before a frame is run, so the unchanged count shows that the
        // listener returned without reporting from the foreign thread.
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal(before, world.HotFix.AdCodes.Count);

        world.Host.RunFrame();
        Assert.Equal(204, world.HotFix.AdCodes[^1]);
        Assert.True(world.ReportedOnMainThread);
    }
}
