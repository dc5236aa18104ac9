using HotBag.Engine;
using HotBag.Engine.Android;

namespace HotBag.Sdks.Tests;

public sealed class AndroidBridgeTests
{
    /// <summary>
    /// Defines a fake Java class whose state is kept in closures. Every construction runs the
    /// lambda again, so each instance has its own count.
    /// </summary>
    private static JavaClassDefinition Counter() =>
        new JavaClassDefinition("demo.Counter")
            .Constructor(args =>
            {
                // The methods below capture this variable: built with 5, "add" 3 returns 8, and a
                // later "describe" still sees 8.
                var count = (int)args[0]!;
                var self = new JavaInstance("demo.Counter");
                // "describe" casts its argument to JavaInstance, so it works only if the bridge
                // unwraps the AndroidJavaObject the caller passed.
                self.Method("add", a => count += (int)a[0]!)
                    .Method("self", _ => self)
                    .Method("describe", a => $"{((JavaInstance)a[0]!).ClassName}:{count}");
                return self;
            })
            .StaticMethod("twice", a => (int)a[0]! * 2)
            .StaticField("nothing", () => null)
            .StaticField("name", () => "counter");

    [Fact]
    public void Objects_and_classes_are_called_by_method_and_field_name()
    {
        using var game = new StandInGame(install: false);
        AndroidBridge.Current.Register(Counter());

        using var counter = new AndroidJavaObject("demo.Counter", 5);
        Assert.Equal(8, counter.Call<int>("add", 3));
        var same = counter.Call<AndroidJavaObject>("self")!;
        // The two wrappers are different objects, so identity is checked on the instance they
        // wrap.
        Assert.Same(counter.Instance, same.Instance);
        Assert.Equal("demo.Counter:8", counter.Call<string>("describe", same));

        using var type = new AndroidJavaClass("demo.Counter");
        Assert.Equal(14, type.CallStatic<int>("twice", 7));
        // A null Java reference comes back as null, not as a wrapper around nothing.
        Assert.Null(type.GetStatic<AndroidJavaObject>("nothing"));
        Assert.Equal("counter", type.GetStatic<string>("name"));
    }

    [Fact]
    public void Unknown_classes_methods_and_fields_and_wrong_result_types_raise_the_bridge_error()
    {
        using var game = new StandInGame(install: false);
        AndroidBridge.Current.Register(Counter());
        using var counter = new AndroidJavaObject("demo.Counter", 1);
        using var type = new AndroidJavaClass("demo.Counter");

        // Each call is kept in a delegate so that it throws inside its own Assert.Throws. The
        // order matters: messages[i] below belongs to the i-th entry.
        var errors = new Func<object?>[]
        {
            () => new AndroidJavaObject("demo.Missing"),
            () => new AndroidJavaClass("demo.Missing"),
            () => counter.Call<int>("subtract", 1),
            () => type.CallStatic<int>("thrice", 1),
            () => type.GetStatic<int>("size"),
            () => counter.Call<int>("describe", counter),
            () => type.Call<int>("add", 1),
        };
        // Assert.Throws accepts only the exact type, so all seven failures must surface as
        // AndroidJavaException; the Java error is told apart by the message.
        var messages = errors.Select(e => Assert.Throws<AndroidJavaException>(() => e()).Message).ToArray();

        Assert.StartsWith("java.lang.ClassNotFoundException: demo.Missing", messages[0], StringComparison.Ordinal);
        Assert.StartsWith("java.lang.ClassNotFoundException", messages[1], StringComparison.Ordinal);
        Assert.Contains("subtract", messages[2], StringComparison.Ordinal);
        Assert.Contains("thrice", messages[3], StringComparison.Ordinal);
        Assert.StartsWith("java.lang.NoSuchFieldError", messages[4], StringComparison.Ordinal);
        // "describe" exists but returns a string, so asking for an int fails on the result and not
        // on the lookup.
        Assert.StartsWith("java.lang.ClassCastException", messages[5], StringComparison.Ordinal);
        // "add" is an instance method, so calling it through the class finds no such method.
        Assert.StartsWith("java.lang.NoSuchMethodError", messages[6], StringComparison.Ordinal);
    }

    [Fact]
    public void Each_game_has_its_own_classes()
    {
        using var first = new StandInGame(install: false);
        AndroidBridge.For(first.Game).Register(Counter());
        // Created after the registration, so the checks show both that the first game keeps its
        // class and that the second does not inherit it.
        using var second = new StandInGame(install: false);
        Assert.True(AndroidBridge.For(first.Game).IsRegistered("demo.Counter"));
        Assert.False(AndroidBridge.For(second.Game).IsRegistered("demo.Counter"));
    }

    [Fact]
    public void A_proxy_is_called_by_method_name_and_its_errors_come_through_unwrapped()
    {
        var proxy = new Listener();
        Assert.Equal("7:seven", proxy.Invoke("onEvent", [7, "seven"]));
        // A name, an argument count or an argument type that fits no method raises the bridge
        // error in each of these three calls.
        Assert.Throws<AndroidJavaException>(() => proxy.Invoke("onOther", []));
        Assert.Throws<AndroidJavaException>(() => proxy.Invoke("onEvent", [7]));
        Assert.Throws<AndroidJavaException>(() => proxy.Invoke("onEvent", ["not a number", "x"]));
        // Reflection normally wraps a method's exception in TargetInvocationException. The exact
        // type check proves that the caller gets the listener's own exception.
        Assert.Equal("listener failed", Assert.Throws<InvalidOperationException>(() => proxy.Invoke("fail", [])).Message);
    }

    [Fact]
    public void The_current_activity_comes_from_the_player_class_and_can_be_finished()
    {
        using var game = new StandInGame(install: false);
        using var player = new AndroidJavaClass(AndroidBridge.PlayerClassName);
        var activity = player.GetStatic<AndroidJavaObject>("currentActivity")!;
        Assert.Equal(AndroidBridge.ActivityClassName, activity.ClassName);

        // Finishing ends nothing in the test process; it is recorded on the current game's bridge,
        // where the next line reads it.
        activity.Call("finish");
        Assert.True(AndroidBridge.Current.ActivityFinished);
    }

    [Theory]
    [InlineData("allow", true)]
    [InlineData("refuse", false)]
    public void A_permission_request_loses_focus_and_regains_it_in_later_frames_when_the_prompt_closes(string answer, bool granted)
    {
        using var game = new StandInGame($$"""{ "permissions": { "prompt": "{{answer}}" } }""");
        var focus = new GameObject(game.Game, "focus").AddComponent<FocusRecorder>();
        game.Host.RunFrame();

        Assert.False(Permission.HasUserAuthorizedPermission(Permission.ExternalStorageWrite));
        Permission.RequestUserPermission(Permission.ExternalStorageWrite);
        // The request returns before any focus change is reported, so callers must not expect an
        // answer on the next line.
        Assert.Empty(focus.Changes);

        // The first frame after the request reports the loss of focus, the second its return. The
        // answer can be relied on only once focus is back.
        game.Host.RunFrame();
        Assert.Equal([false], focus.Changes);
        game.Host.RunFrame();
        Assert.Equal([false, true], focus.Changes);
        Assert.Equal(granted, Permission.HasUserAuthorizedPermission(Permission.ExternalStorageWrite));
        Assert.Equal(1, game.Sdks.PermissionPrompt.Shown);
    }

    [Fact]
    public void Without_a_prompt_the_request_is_refused_and_focus_still_comes_back()
    {
        using var game = new StandInGame(install: false);
        game.Host.RunFrames(2);
        Permission.RequestUserPermission(Permission.ExternalStorageWrite);
        // Two frames, one for losing focus and one for regaining it, as in the test with a prompt.
        game.Host.RunFrames(2);
        Assert.True(game.Game.Application.IsFocused);
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.ExternalStorageWrite));
    }

    [Fact]
    public void A_prompt_answered_on_another_thread_regains_focus_on_the_main_thread_and_only_once()
    {
        using var game = new StandInGame(install: false);
        var prompt = new ThreadedPrompt();
        AndroidBridge.Current.PermissionPrompt = prompt;
        var focus = new GameObject(game.Game, "focus").AddComponent<FocusRecorder>();
        game.Host.RunFrame();

        Permission.RequestUserPermission("android.permission.CAMERA");
        // The answer comes from another thread at no fixed frame, so this waits for both changes
        // instead of counting frames.
        game.Host.RunUntil(() => focus.Changes.Count == 2, "focus back");
        // The prompt answers twice; these frames would bring out a second regain if the later
        // answer were not ignored.
        game.Host.RunFrames(2);

        Assert.Equal([false, true], focus.Changes);
        Assert.All(focus.Threads, t => Assert.Equal(game.MainThreadId, t));
        // The first answer, true, stands although false follows it.
        Assert.True(Permission.HasUserAuthorizedPermission("android.permission.CAMERA"));
        // Ends the prompt's thread before the game is disposed on leaving the method.
        prompt.Join();
    }

    /// <summary>
    /// The method names are what Invoke looks up, so renaming one breaks the proxy test without a
    /// compile error.
    /// </summary>
    private sealed class Listener : AndroidJavaProxy
    {
        public Listener()
            : base("demo.Listener")
        {
        }

        public string onEvent(int code, string text) => $"{code}:{text}";

        public void fail() => throw new InvalidOperationException("listener failed");
    }

    private sealed class ThreadedPrompt : IPermissionPrompt
    {
        private Thread? _thread;

        /// <summary>
        /// Returns at once and answers from its own thread, first true and then false, to test that
        /// only the first answer counts.
        /// </summary>
        public void Show(string permission, Action<bool> answer)
        {
            _thread = new Thread(() =>
            {
                answer(true);
                answer(false);
            });
            _thread.Start();
        }

        /// <summary>
        /// Waits at most five seconds, so a stuck answer fails the test instead of hanging it. If
        /// Show was never called there is no thread, and the check passes.
        /// </summary>
        public void Join() => Assert.True(_thread?.Join(TimeSpan.FromSeconds(5)) ?? true);
    }
}
