using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Android;
using HotBag.Engine.Templates;
using HotBag.Engine.UI;
using HotBag.Launcher.Platform;
using HotBag.Sdks.Screens;

namespace HotBag.Launcher.Tests.Platform;

/// <summary>The stand-ins' screens in the game, clicked through the pointer, up to the adapters' reports.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class WindowScreenTests
{
    /// <summary>
    /// The screens are installed before any adapter call, so every question asked afterwards finds
    /// them. A null script leaves the world's default outcomes in place.
    /// </summary>
    private static PlatformWorld World(string? outcomes = null)
    {
        var world = new PlatformWorld(outcomes);
        WindowScreens.Install(world.Sdks);
        return world;
    }

    /// <summary>
    /// Returns the adapter with init already done, since callers go straight on to login or
    /// FCMStartup.
    /// </summary>
    private static SDKAndroidLumet StartedLumet()
    {
        var lumet = new SDKAndroidLumet();
        lumet.init();
        return lumet;
    }

    [Theory]
    [InlineData("Panel/Account0", "desktop-player-0001")]
    [InlineData("Panel/Account1", "desktop-player-0002")]
    public void Choosing_an_account_on_the_login_screen_signs_it_in(string button, string objectId)
    {
        using var world = World();
        StartedLumet().login();
        var screen = ScreenPointer.WaitFor(world, WindowLoginDialog.ScreenName);
        // Nobody clicks for 30 frames, and no login may be reported: the screen has to wait for
        // the player.
        world.Host.RunFrames(30);
        Assert.Empty(world.HotFix.ArgsOf("login"));

        ScreenPointer.Click(world, screen, button);
        world.RunUntil(() => world.HotFix.ArgsOf("login").Count == 1, "the login report");

        Assert.Equal([objectId], world.HotFix.ArgsOf("login"));
        Assert.Null(ScreenPointer.Find(world, WindowLoginDialog.ScreenName));
        // The chosen account must also be stored as the session, not merely reported.
        Assert.Equal(objectId, world.Sdks.Store.Session.Load()!.ObjectId);
        Assert.True(world.ReportedOnMainThread);
    }

    [Fact]
    public void Cancelling_the_login_screen_raises_80002_and_reports_an_empty_login()
    {
        // The script lists a single account, so the screen has Account0 but no Account1 button.
        using var world = World("""{ "store": { "accounts": [{ "objectId": "only-one", "nickname": "Solo" }] } }""");
        StartedLumet().login();
        var screen = ScreenPointer.WaitFor(world, WindowLoginDialog.ScreenName);
        Assert.Null(screen.Transform.Find("Panel/Account1"));

        ScreenPointer.Click(world, screen, "Panel/Cancel");
        world.RunUntil(() => world.HotFix.ArgsOf("login").Count == 1, "the login report");

        // Cancelling still produces one login report, with an empty string in place of an object
        // id, and leaves no session behind.
        Assert.Equal([string.Empty], world.HotFix.ArgsOf("login"));
        Assert.Contains("Lumet login 登录取消", world.Shown);
        Assert.Contains(world.Log, l => l.Contains("encounter exception:80002 message:", StringComparison.Ordinal));
        Assert.Null(world.Sdks.Store.Session.Load());
    }

    /// <summary>
    /// Columns are the button's index, the code it sends and how often the game was entered. Only
    /// choice 0 with code 500 enters the game; the other two still report their code.
    /// </summary>
    [Theory]
    [InlineData(0, 500, 1)]
    [InlineData(1, 1030, 0)]
    [InlineData(3, 9002, 0)]
    public void The_age_prompt_answer_reaches_the_result_callback(int choice, int code, int enteredGame)
    {
        using var world = World();
        StartedLumet().FCMStartup();
        var screen = ScreenPointer.WaitFor(world, WindowAgePrompt.ScreenName);
        Assert.Contains("玩家的唯一标识", ScreenPointer.Widget(screen, "Panel/Player").GetComponent<Label>()!.Text, StringComparison.Ordinal);

        ScreenPointer.Click(world, screen, $"Panel/Choice{choice}");
        world.RunUntil(() => world.HotFix.ArgsOf("antiAddictionCallbackData").Count == 1, "the kit's result");

        Assert.Equal([code], world.HotFix.ArgsOf("antiAddictionCallbackData"));
        Assert.Equal(enteredGame, world.Sdks.Kit.EnterGameCount);
        Assert.Contains($"防沉迷返回信息：{code}", world.Shown);
    }

    [Fact]
    public void The_age_prompt_offers_the_scripts_choices()
    {
        using var world = World("""{ "antiAddiction": { "choices": [{ "label": "18+", "code": 500 }, { "label": "under 8", "code": 1077 }] } }""");
        StartedLumet().FCMStartup();
        var screen = ScreenPointer.WaitFor(world, WindowAgePrompt.ScreenName);
        // Two scripted choices make the buttons Choice0 and Choice1, so index 2 must not exist.
        // Clicking Choice1 then has to return the second entry's code, 1077.
        Assert.Null(screen.Transform.Find("Panel/Choice2"));
        Assert.Contains("under 8", ScreenPointer.Widget(screen, "Panel/Choice1/Text").GetComponent<Label>()!.Text, StringComparison.Ordinal);

        ScreenPointer.Click(world, screen, "Panel/Choice1");
        world.RunUntil(() => world.HotFix.ArgsOf("antiAddictionCallbackData").Count == 1, "the kit's result");
        Assert.Equal([1077], world.HotFix.ArgsOf("antiAddictionCallbackData"));
    }

    [Theory]
    [InlineData("Panel/Allow", true)]
    [InlineData("Panel/Deny", false)]
    public void The_permission_prompt_takes_the_focus_until_answered_and_the_platform_starts_either_way(string button, bool granted)
    {
        using var world = World();
        // The manager has to be running, because it is what calls the adapter again once the
        // prompt gives the focus back.
        world.StartManager(new SDKAndroidOrvane()).SDK!.FCMinit(string.Empty);
        var screen = ScreenPointer.WaitFor(world, WindowPermissionPrompt.ScreenName);
        world.Host.RunFrames(10);
        Assert.False(world.Game.Application.IsFocused);
        Assert.Empty(world.HotFix.Reports);

        ScreenPointer.Click(world, screen, button);
        world.RunUntil(() => world.HotFix.ArgsOf("ZEPPAFCMonFcm").Count == 1, "the platform start");

        Assert.Equal(granted, world.Bridge.IsGranted(Permission.ExternalStorageWrite));
        Assert.True(world.Game.Application.IsFocused);
        Assert.Equal([0], world.HotFix.ArgsOf("ZEPPAFCMonFcm"));
        // FCMinit runs by hand above and once more when the focus returns, yet the platform may be
        // initialised only once. The answer changes the granted state, not the start.
        Assert.Equal(1, world.Sdks.Channel.InitCount);
        Assert.Null(ScreenPointer.Find(world, WindowPermissionPrompt.ScreenName));
    }

    /// <summary>
    /// Each row is the full sequence of codes in order. All begin with 102, 103, 203 and end with
    /// 205 at the close. Skipping puts 209 where watching to the end gives 206 and 208, and
    /// clicking the advert adds 204 before those two.
    /// </summary>
    [Theory]
    [InlineData("watch", new[] { 102, 103, 203, 206, 208, 205 })]
    [InlineData("skip", new[] { 102, 103, 203, 209, 205 })]
    [InlineData("click", new[] { 102, 103, 203, 204, 206, 208, 205 })]
    public void The_reward_video_counts_down_and_its_buttons_decide_the_play_notifications(string how, int[] codes)
    {
        // A three-second video with the skip button due after one second keeps the run short and
        // leaves a gap between the two buttons appearing.
        using var world = World("""{ "ads": { "videoSeconds": 3, "skipAfterSeconds": 1 } }""");
        new SDKAndroidPlovAD().LoadRewardAd("placement-1", "coins", "player-7", 50, true);
        var screen = ScreenPointer.WaitFor(world, WindowVideoPlayer.ScreenName);
        var video = screen.GetComponent<RewardVideoScreen>()!;
        Assert.False(ScreenPointer.Widget(screen, "Skip").ActiveSelf);
        Assert.False(ScreenPointer.Widget(screen, "Close").ActiveSelf);
        Assert.Equal("3 秒 s", ScreenPointer.Widget(screen, "Countdown").GetComponent<Label>()!.Text);

        if (how == "click")
        {
            // Following the advert does not end the video, so this case goes on through the else
            // branch and is watched to the end.
            ScreenPointer.Click(world, screen, "LearnMore");
        }

        if (how == "skip")
        {
            world.RunUntil(() => ScreenPointer.Widget(screen, "Skip").ActiveSelf, "the skip button");
            // RunUntil stops on the frame that shows the button, so the time may lie slightly past
            // one second; the 0.1 leaves room for the length of a frame.
            Assert.InRange(video.ElapsedSeconds, 1f, 1.1f);
            ScreenPointer.Click(world, screen, "Skip");
        }
        else
        {
            world.RunUntil(() => ScreenPointer.Widget(screen, "Close").ActiveSelf, "the close button");
            Assert.True(video.Ended);
            Assert.False(ScreenPointer.Widget(screen, "Skip").ActiveSelf);
            // The end of the video alone must not count as a close: 205 may come only after the
            // click on Close.
            world.Host.RunFrames(20);
            Assert.DoesNotContain(205, world.HotFix.AdCodes);
            ScreenPointer.Click(world, screen, "Close");
        }

        world.RunUntil(() => world.HotFix.AdCodes.Contains(205), "the close");
        Assert.Equal(codes, world.HotFix.AdCodes);
        Assert.True(world.ReportedOnMainThread);
        Assert.Null(ScreenPointer.Find(world, WindowVideoPlayer.ScreenName));
    }

    [Fact]
    public void A_screen_survives_a_scene_change_stays_above_ui_the_game_adds_later_and_keeps_the_pointer_from_it()
    {
        using var world = World();
        var manager = world.StartManager(new SDKAndroidOrvane());
        // Loading a scene would otherwise destroy the manager, and nobody would call the adapter
        // when the prompt hands the focus back.
        world.Game.DontDestroyOnLoad(manager.GameObject);
        manager.SDK!.FCMinit(string.Empty);
        var screen = ScreenPointer.WaitFor(world, WindowPermissionPrompt.ScreenName);
        world.Game.LoadScene(TemplateDocument.Parse("""{ "name": "Next", "roots": [] }""", "next scene"));
        world.Host.RunFrame();
        Assert.Same(screen, ScreenPointer.Find(world, WindowPermissionPrompt.ScreenName));
        // The position is taken now and clicked later as a bare point, so the click goes to
        // whatever is on top there, not to a chosen widget.
        var allow = ScreenPointer.Widget(screen, "Panel/Allow").GetComponent<RectView>()!.ScreenRect.Center;

        // The game's own full-screen button, made after the prompt came up.
        var ui = new GameObject(world.Game, "GameUI");
        ui.AddComponent<UIRoot>();
        var cover = new GameObject(world.Game, "Cover", ui.Transform);
        cover.AddComponent<RectView>().Anchor = Anchor.Stretch;
        cover.AddComponent<Image>();
        var gameClicks = 0;
        cover.AddComponent<Button>().OnClick.AddListener(() => gameClicks++);
        world.Host.RunFrames(2);
        // GameUI was created after the prompt, so the prompt's root must have moved back to the
        // end of the list to stay above it.
        Assert.Same(screen.GameObject, world.Game.Roots[^1]);

        // One click away from Allow and one on it. The cover spans the screen, so either would
        // raise gameClicks if the prompt let the pointer through.
        ScreenPointer.Click(world, new Vector2(40, 40));
        ScreenPointer.Click(world, allow);
        world.RunUntil(() => world.HotFix.ArgsOf("ZEPPAFCMonFcm").Count == 1, "the platform start");

        Assert.Equal(0, gameClicks);
        Assert.True(world.Bridge.IsGranted(Permission.ExternalStorageWrite));
    }

    [Fact]
    public void Screens_the_script_answers_show_briefly_and_answer_by_themselves()
    {
        // One scripted answer for each of the four screens: a cancelled login, age result 1050, a
        // refused permission and a skipped video.
        using var world = World("""
            {
              "store": { "login": "cancel" },
              "antiAddiction": { "ageCheck": 1050 },
              "permissions": { "prompt": "refuse" },
              "ads": { "play": "skip" }
            }
            """);
        var lumet = StartedLumet();
        lumet.login();
        lumet.FCMStartup();
        world.StartManager(new SDKAndroidOrvane()).SDK!.FCMinit(string.Empty);
        new SDKAndroidPlovAD().LoadRewardAd("placement-1", "coins", "player-7", 50, true);
        // All four flows are already started. These screens close on their own, so the loop has to
        // meet each one while it is still open.
        foreach (var name in new[] { WindowLoginDialog.ScreenName, WindowAgePrompt.ScreenName, WindowPermissionPrompt.ScreenName, WindowVideoPlayer.ScreenName })
        {
            var screen = ScreenPointer.WaitFor(world, name);
            Assert.True(screen.AnswersByItself, name);
            // The reward video has no Panel, so its marker hangs directly under the screen's root.
            Assert.NotNull(screen.Transform.Find(screen.Kind == ScreenKind.RewardVideo ? "Scripted" : "Panel/Scripted"));
        }

        // The answers may arrive in any order, so the wait covers all four before anything is
        // compared.
        world.RunUntil(() => world.HotFix.AdCodes.Contains(205) && world.HotFix.ArgsOf("ZEPPAFCMonFcm").Count == 1 && world.HotFix.ArgsOf("login").Count == 1 && world.HotFix.ArgsOf("antiAddictionCallbackData").Count == 1, "every answer");

        Assert.Equal([string.Empty], world.HotFix.ArgsOf("login"));
        Assert.Equal([1050], world.HotFix.ArgsOf("antiAddictionCallbackData"));
        Assert.False(world.Bridge.IsGranted(Permission.ExternalStorageWrite));
        // The same sequence as in the clicked skip case, so a scripted answer and a pointer answer
        // look alike to the adapter.
        Assert.Equal([102, 103, 203, 209, 205], world.HotFix.AdCodes);
        // Looks for the component on every living root instead of by name, so a leftover screen of
        // whatever kind would fail the test.
        Assert.DoesNotContain(world.Game.Roots, r => r.IsAlive && r.GetComponent<ScreenRoot>() is not null);
    }
}
