using HotBag.Engine.Android;
using HotBag.Engine.Platform.Sdk;

namespace HotBag.Sdks.Tests;

public sealed class ChannelAndGameBoxStandInTests
{
    [Fact]
    public void The_channel_platform_sends_its_start_up_notice_later_from_its_own_thread()
    {
        using var game = new StandInGame("""{ "channel": { "initDelayMilliseconds": 10 } }""");
        var listener = new NoticeListener();
        var platform = game.Sdks.Channel;

        platform.Init(platform.CreateConfigBuilder().SetGameKey("260413").SetPopupPosition(3).Build(), listener);

        // The main thread blocks here and runs no frames, so the notice can only arrive if another
        // thread delivers it. Five seconds is just the upper limit; the script asks for a 10 ms
        // delay.
        Assert.True(listener.Finished.Wait(TimeSpan.FromSeconds(5)));
        Assert.NotEqual(game.MainThreadId, listener.Thread);
        Assert.Equal(1, platform.InitCount);
    }

    /// <summary>
    /// Each row spoils one value: the first two keep position 0 and give a key that is too short or
    /// not numeric, while the third keeps the key accepted above and moves the position from 3 to
    /// 4.
    /// </summary>
    [Theory]
    [InlineData("12345", 0)]
    [InlineData("abcdef", 0)]
    [InlineData("260413", 4)]
    public void The_channel_platform_refuses_a_bad_configuration(string key, int position)
    {
        using var game = new StandInGame();
        var platform = game.Sdks.Channel;
        // The lambda covers both Build and Init, so the test holds whichever of them throws. The
        // count then shows that a refused configuration is not counted as a start.
        Assert.Throws<ArgumentException>(() => platform.Init(platform.CreateConfigBuilder().SetGameKey(key).SetPopupPosition(position).Build(), new NoticeListener()));
        Assert.Equal(0, platform.InitCount);
    }

    [Fact]
    public void The_black_screen_fix_is_applied_once_per_process()
    {
        using var game = new StandInGame();
        game.Sdks.Channel.FixBlackScreen();
        game.Sdks.Channel.FixBlackScreen();
        Assert.Single(game.Host.Capture.Lines, l => l.Contains("watching activity starts", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1234", "2580", "dev@example.com", "game id")]
    [InlineData("31207", "25801", "dev@example.com", "default password")]
    [InlineData("31207", "2580", "not-an-address", "contact")]
    public void The_game_box_parameters_are_checked_when_built(string id, string password, string contact, string what)
    {
        using var game = new StandInGame();
        using var builder = new AndroidJavaObject(GameBoxJava.ParamsBuilderClass);
        // The setters take the bad value without complaint; only Build, further down, throws.
        // These calls therefore stay outside the assertion.
        builder.Call<AndroidJavaObject>(GameBoxJava.SetGameId, id);
        builder.Call<AndroidJavaObject>(GameBoxJava.SetDefaultPassword, password);
        builder.Call<AndroidJavaObject>(GameBoxJava.SetContact, contact);

        var e = Assert.Throws<AndroidJavaException>(() => builder.Call<AndroidJavaObject>(GameBoxJava.Build));
        Assert.Contains(what, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(password, string.Join("\n", game.Host.Capture.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_box_service_notifies_its_latest_listener_in_order_from_its_own_thread()
    {
        using var game = new StandInGame("""{ "gameBox": { "notifications": [{ "code": 1, "message": "a" }, { "code": 2, "message": "b" }] } }""");
        using var service = new AndroidJavaClass(GameBoxJava.ServiceClass);
        var listener = new FcmListener();

        service.CallStatic(GameBoxJava.Init, GameBoxContext.Instance.CurrentActivity, Parameters(), listener);
        // The script queues 1 and 2 when Init runs, so this third notification must come after
        // them, which the ordered comparison below checks.
        game.Sdks.GameBox.Notify(3, "c");
        game.Host.RunUntil(() => listener.Received.Count == 3, "three notifications");

        Assert.Equal(["1:a", "2:b", "3:c"], listener.Received);
        Assert.DoesNotContain(game.MainThreadId, listener.Threads);
        // A listener made for another Java interface is refused, and so is a string in place of
        // the activity. Both arrive as Java exceptions through the bridge.
        Assert.Throws<AndroidJavaException>(() => service.CallStatic(GameBoxJava.Init, GameBoxContext.Instance.CurrentActivity, Parameters(), new OtherListener()));
        Assert.Throws<AndroidJavaException>(() => service.CallStatic(GameBoxJava.Init, "not an activity", Parameters(), listener));

        service.CallStatic(GameBoxJava.Release);
        game.Sdks.GameBox.Notify(4, "d");
        // No frame runs after Notify, so the line about the missing listener must already be in
        // the log when Notify returns.
        Assert.Contains(game.Host.Capture.Lines, l => l.Contains("no listener for notification 4", StringComparison.Ordinal));
    }

    [Fact]
    public void The_context_asks_the_bridge_for_the_activity_once_and_holds_it()
    {
        using var game = new StandInGame();
        var first = GameBoxContext.Instance.CurrentActivity;
        Assert.Same(first, GameBoxContext.Instance.CurrentActivity);
        // The first check compares the C# wrappers, this one the object inside: the held wrapper
        // must wrap the very activity the bridge reports.
        Assert.Same(AndroidBridge.Current.CurrentActivity, first.Instance);
    }

    private static AndroidJavaObject Parameters()
    {
        using var builder = new AndroidJavaObject(GameBoxJava.ParamsBuilderClass);
        // Each setter's return value carries the chain on, and Build's result outlives the
        // builder, which is disposed on return.
        return builder.Call<AndroidJavaObject>(GameBoxJava.SetGameId, "31207")!
            .Call<AndroidJavaObject>(GameBoxJava.SetDefaultPassword, "2580")!
            .Call<AndroidJavaObject>(GameBoxJava.SetContact, "dev@example.com")!
            .Call<AndroidJavaObject>(GameBoxJava.Build)!;
    }

    private sealed class NoticeListener : ChannelInitListener
    {
        public ManualResetEventSlim Finished { get; } = new();

        public int Thread { get; private set; }

        public override void OnInitFinished()
        {
            // The thread id is stored before the event is set, so a test that has waited on
            // Finished reads the final value.
            Thread = Environment.CurrentManagedThreadId;
            Finished.Set();
        }
    }

    private sealed class FcmListener : AndroidJavaProxy
    {
        private readonly Lock _lock = new();

        public FcmListener()
            : base(GameBoxJava.ListenerInterface)
        {
        }

        public List<string> Received { get; } = [];

        public List<int> Threads { get; } = [];

        public void onFcm(int code, string msg)
        {
            // One lock around both additions keeps the lists in step: entry i of Threads belongs
            // to entry i of Received.
            lock (_lock)
            {
                Received.Add($"{code}:{msg}");
                Threads.Add(Environment.CurrentManagedThreadId);
            }
        }
    }

    private sealed class OtherListener : AndroidJavaProxy
    {
        public OtherListener()
            : base("demo.OtherListener")
        {
        }
    }
}
