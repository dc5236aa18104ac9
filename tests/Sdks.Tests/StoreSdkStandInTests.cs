using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Outcomes;
using HotBag.Sdks.Store;

namespace HotBag.Sdks.Tests;

public sealed class StoreSdkStandInTests
{
    private const string Token = "KaWMjRtH2Koy6hJK7himXdRZapwfJHX3WBhgZhuP";

    /// <summary>
    /// The defaults are all accepted, so a test that changes one argument knows which check must
    /// fail.
    /// </summary>
    private static StoreSdkConfiguration Config(string id = "okvdb2ymnweoewk9hv", string token = Token, string server = "https://cloud-api.example.com/") =>
        new() { ClientId = id, ClientToken = token, ServerUrl = server };

    [Theory]
    [InlineData("short", Token, "https://a.example/", "client id")]
    [InlineData("OKVDB2YMNWEOEWK9HV", Token, "https://a.example/", "client id")]
    [InlineData("okvdb2ymnweoewk9hv", "tooshort", "https://a.example/", "client token")]
    [InlineData("okvdb2ymnweoewk9hv", Token, "http://a.example/", "API server")]
    [InlineData("okvdb2ymnweoewk9hv", Token, "not an address", "API server")]
    public void A_bad_configuration_fails_the_start_without_showing_the_token(string id, string token, string server, string what)
    {
        using var game = new StandInGame();
        var e = Assert.Throws<StoreSdkException>(() => game.Sdks.Store.Start(Config(id, token, server)));
        Assert.Equal(StoreSdkStandIn.InvalidConfiguration, e.Code);
        Assert.Contains(what, e.Message, StringComparison.Ordinal);
        Assert.False(game.Sdks.Store.IsStarted);
        // This prints a configuration holding the good token; its text must leave the token out,
        // so that logging the object does not reveal it.
        Assert.DoesNotContain(Token, Config().ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Requests_before_the_start_fail_with_the_sdk_error()
    {
        using var game = new StandInGame();
        // The lambda holds both the call and the wait, so the error may be thrown at once or
        // carried by the task.
        var e = Assert.Throws<StoreSdkException>(() => game.Await(game.Sdks.Store.GetCurrentUserAsync()));
        Assert.Equal(StoreSdkStandIn.NotStarted, e.Code);
    }

    [Fact]
    public void The_sign_in_is_kept_across_runs_without_any_secret_and_signing_out_forgets_it()
    {
        var folder = Directory.CreateTempSubdirectory("hotbag-store-").FullName;
        try
        {
            string tokenText;
            // Choosing index 1 takes the second account, desktop-player-0002. The shared folder is
            // passed in, so disposing this game leaves the session file for the second one.
            using (var first = new StandInGame("""{ "store": { "login": { "choose": 1 } } }""", folder: folder))
            {
                var store = first.Sdks.Store;
                store.Start(Config());
                Assert.Null(first.Await(store.GetCurrentUserAsync()));
                var user = first.Await(store.LoginAsync(null));
                Assert.Equal("desktop-player-0002", store.GetObjectId(user));
                var token = first.Await(store.GetCurrentAccessTokenAsync());
                // Within one run the token is the same object each time; the second run, below,
                // must produce a different one.
                Assert.Same(token, first.Await(store.GetCurrentAccessTokenAsync()));
                tokenText = token.AccessToken;
                Assert.DoesNotContain(tokenText, token.ToString(), StringComparison.Ordinal);
                // The file has to identify the user for the next run, yet contain neither the
                // token nor its MAC key.
                var kept = File.ReadAllText(store.Session.FilePath);
                Assert.DoesNotContain(tokenText, kept, StringComparison.Ordinal);
                Assert.DoesNotContain(token.MacKey, kept, StringComparison.Ordinal);
            }

            using var second = new StandInGame(folder: folder);
            var again = second.Sdks.Store;
            again.Start(Config());
            Assert.Equal("desktop-player-0002", second.Await(again.GetCurrentUserAsync())!.ObjectId);
            Assert.NotEqual(tokenText, second.Await(again.GetCurrentAccessTokenAsync()).AccessToken);

            // Await needs a task with a result, hence the continuation. It yields true however the
            // sign-out ended, so the two checks after it are what prove the sign-out.
            second.Await(again.SignOutAsync().ContinueWith(_ => true, TaskScheduler.Default));
            Assert.Null(second.Await(again.GetCurrentUserAsync()));
            Assert.False(File.Exists(again.Session.FilePath));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_login_is_answered_by_the_main_thread_in_the_next_frame_without_the_thread_pool()
    {
        using var game = new StandInGame();
        var store = game.Sdks.Store;
        store.Start(Config());
        var signedInOn = -1;
        // ExecuteSynchronously runs the continuation on the thread that completes the login, so
        // the recorded id shows who answered. The -1 before it matches no managed thread.
        var login = store.LoginAsync(null).ContinueWith(t => signedInOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);

        // Exactly one frame is run, without Await, because the login must not need a second.
        game.Host.RunFrame();

        Assert.True(login.IsCompleted);
        Assert.Equal(game.MainThreadId, signedInOn);
        Assert.Contains("store SDK: desktop-player-0001 signed in", game.Host.Capture.Lines);
    }

    [Fact]
    public void A_damaged_kept_sign_in_is_logged_and_nobody_is_signed_in()
    {
        using var game = new StandInGame();
        var path = game.Sdks.Store.Session.FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The broken file is written before Start, so it is in place whenever the store first
        // reads its session.
        File.WriteAllText(path, "{ not json");

        game.Sdks.Store.Start(Config());

        Assert.Null(game.Await(game.Sdks.Store.GetCurrentUserAsync()));
        Assert.Contains(game.Host.Capture.Errors, e => e.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"cancel\"", StoreSdkException.LoginCancelled)]
    [InlineData("""{ "error": 80010, "message": "network down" }""", 80010)]
    public void A_cancelled_or_failed_login_raises_the_sdk_error(string answer, int code)
    {
        // With two dollar signs only double braces insert a value, and single ones stay JSON. The
        // answer goes in as raw JSON, which is why the cancel row carries its own quotes.
        using var game = new StandInGame($$"""{ "store": { "login": {{answer}} } }""");
        game.Sdks.Store.Start(Config());
        var e = Assert.Throws<StoreSdkException>(() => game.Await(game.Sdks.Store.LoginAsync(null)));
        Assert.Equal(code, e.Code);
        // A login that did not succeed must leave no session behind for a later run.
        Assert.False(File.Exists(game.Sdks.Store.Session.FilePath));
    }

    [Fact]
    public void The_window_login_screen_takes_the_place_of_the_scripted_one()
    {
        using var game = new StandInGame("""{ "store": { "login": "cancel" } }""");
        var screen = new PickingDialog();
        game.Sdks.Store.LoginDialog = screen;
        game.Sdks.Store.Start(Config());

        var user = game.Await(game.Sdks.Store.LoginAsync(null));

        Assert.Equal("desktop-player-0002", user.ObjectId);
        // The script's cancel still reaches the dialog as a suggestion, but the dialog's own
        // choice decides the result.
        Assert.True(screen.SuggestedCancel);
    }

    [Fact]
    public void The_kit_answers_each_age_check_through_the_result_callback_on_the_main_thread()
    {
        using var game = new StandInGame("""{ "antiAddiction": { "ageCheck": [1030, 500] } }""");
        var kit = game.Sdks.Kit;
        var results = new List<(int Code, int Thread)>();
        // This early call is only logged. It uses up no scripted answer either, since the first
        // result after Init is still 1030.
        kit.Startup(true, "before-init");
        Assert.Contains(game.Host.Capture.Errors, e => e.Contains("before it was initialised", StringComparison.Ordinal));

        kit.Init("game", false, false, false, r => results.Add((r.Code, Environment.CurrentManagedThreadId)), _ => { });
        kit.Startup(true, "player");
        kit.Startup(true, "player");
        game.Host.RunUntil(() => results.Count == 2, "two results");

        Assert.Equal([1030, 500], results.Select(r => r.Code));
        Assert.All(results, r => Assert.Equal(game.MainThreadId, r.Thread));
    }

    private sealed class PickingDialog : IStoreLoginDialog
    {
        public bool SuggestedCancel { get; private set; }

        public async Task<StoreUser?> ChooseAccountAsync(IReadOnlyList<StoreUser> accounts, LoginAnswer scripted)
        {
            SuggestedCancel = scripted.Cancelled;
            // Yielding before the answer makes the store cope with a dialog that does not finish
            // within the call.
            await Task.Yield();
            // Picks the second account whatever was scripted, so at least two must be offered.
            return accounts[1];
        }
    }
}
