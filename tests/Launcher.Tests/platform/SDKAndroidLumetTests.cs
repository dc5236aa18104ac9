/*
 * Drives the Lumet adapter against a scripted SDK and checks what it leaves behind: the texts it
 * shows, the reports the recording hot-fix logic receives, and the state of the store and the kit.
 * A test builds a PlatformWorld, which resets the shared launcher state, and calls init before
 * other adapter calls, except where the missing start is the point. Login, logout, token and
 * update-page results arrive later, so the test runs frames until the report is there and asserts
 * only then. The outcome script given to the world picks success, cancel or error for an SDK step.
 */
using System.Text.Json;
using HotBag.Engine.Platform.Sdk;
using HotBag.Launcher.Platform;

namespace HotBag.Launcher.Tests.Platform;

/// <summary>
/// The launcher state, the report target and the message hook are static, and a new world
/// overwrites them. Tests of one xUnit collection do not run in parallel, which keeps a second
/// world from resetting that state under a running test.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SDKAndroidLumetTests
{
    /// <summary>
    /// Must stay equal to the clientToken in PlatformWorld.SettingsJson. The token test also
    /// searches the log and the shown texts for it, and with an outdated copy that search would
    /// pass without proving anything.
    /// </summary>
    private const string ClientToken = "KaWMjRtH2Koy6hJK7himXdRZapwfJHX3WBhgZhuP";

    [Fact]
    public void The_client_id_and_token_come_from_the_package_settings()
    {
        // The world is not used by name but has to exist first: its constructor loads the package
        // settings that the two static properties are read from.
        using var world = new PlatformWorld();
        Assert.Equal("okvdb2ymnweoewk9hv", SDKAndroidLumet.ClientID);
        Assert.Equal(ClientToken, SDKAndroidLumet.ClientToken);
    }

    [Fact]
    public void Init_starts_the_sdk_and_reports_only_after_the_kit_was_initialised_with_the_client_id()
    {
        using var world = new PlatformWorld();
        var kitInitsAtReport = -1;
        // The probe runs inside the report, before it is recorded, and so catches the kit's count
        // at that moment. A report made before the kit was initialised would give 0, and no report
        // at all would leave -1; reports other than init keep the value they find.
        world.HotFix.Probe = (m, _) => kitInitsAtReport = m == "init" ? world.Sdks.Kit.InitCount : kitInitsAtReport;

        // No frame is run between this call and the asserts, so the start, the kit initialisation
        // and the report all have to finish inside init itself.
        new SDKAndroidLumet().init();

        Assert.True(world.Sdks.Store.IsStarted);
        Assert.Equal(["Lumet init 调用", "Lumet FCMinit 调用"], world.Shown);
        Assert.Equal([("init", (object?)1)], world.HotFix.Reports);
        Assert.Equal(1, kitInitsAtReport);
        Assert.Equal("okvdb2ymnweoewk9hv", world.Sdks.Kit.GameIdentifier);
    }

    [Fact]
    public void Init_reports_nothing_when_the_sdk_fails_to_start()
    {
        using var world = new PlatformWorld("""{ "store": { "start": { "error": 1001, "message": "store service unavailable" } } }""");
        // The start error leaves init as an exception carrying the scripted code. The kit count of
        // 0 below shows the order: the store starts first, and its failure stops the steps after
        // it.
        var e = Assert.Throws<StoreSdkException>(() => new SDKAndroidLumet().init());
        Assert.Equal(1001, e.Code);
        Assert.Empty(world.HotFix.Reports);
        Assert.Equal(0, world.Sdks.Kit.InitCount);
    }

    [Fact]
    public void A_fresh_login_chooses_an_account_and_a_later_run_logs_in_from_the_cache_without_asking()
    {
        // Both worlds share this folder because the sign-in has to outlive the first one. A world
        // that is handed a folder does not delete it on Dispose, so the finally block does.
        var folder = Directory.CreateTempSubdirectory("hotbag-lumet-").FullName;
        try
        {
            // The block disposes the first world before the second is built, as both use the same
            // static state. Choice 1 gives desktop-player-0002, while an unscripted login gives
            // desktop-player-0001, so the number shows that the second run got the chosen account
            // back.
            using (var first = new PlatformWorld("""{ "store": { "login": { "choose": 1 } } }""", folder))
            {
                var lumet = new SDKAndroidLumet();
                lumet.init();
                lumet.login();
                first.RunUntil(() => first.HotFix.ArgsOf("login").Count == 1, "the login report");
                Assert.Equal(["desktop-player-0002"], first.HotFix.ArgsOf("login"));
                Assert.True(first.ReportedOnMainThread);
                Assert.Equal(["Lumet init 调用", "Lumet FCMinit 调用", "Lumet login 调用"], first.Shown);

                // The interactive login set the identity the kit gets.
                lumet.FCMStartup();
                Assert.Contains(first.Log, l => l.Contains("age check for desktop-player-0002", StringComparison.Ordinal));
            }

            // A cancelling script proves the second run never asks.
            using var second = new PlatformWorld("""{ "store": { "login": "cancel" } }""", folder);
            var again = new SDKAndroidLumet();
            again.init();
            // Drops the texts init has shown, so the list compared below holds those of the login
            // alone.
            second.ClearShown();
            again.login();
            second.RunUntil(() => second.HotFix.ArgsOf("login").Count == 1, "the cached login report");

            Assert.Equal(["Lumet login 调用", "缓存进入"], second.Shown);
            Assert.Equal(["desktop-player-0002"], second.HotFix.ArgsOf("login"));
            Assert.DoesNotContain(second.Log, l => l.Contains("login screen", StringComparison.Ordinal));

            // A cached login leaves the start identity in place.
            again.FCMStartup();
            Assert.Contains(second.Log, l => l.Contains("age check for 玩家的唯一标识", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_login_is_reported_within_a_few_frames_on_the_main_thread_alone()
    {
        using var world = new PlatformWorld();
        var lumet = new SDKAndroidLumet();
        lumet.init();

        lumet.login();
        // A fixed number of frames, where other tests use RunUntil, makes the delay part of the
        // check: a login that needs more than five frames fails here.
        world.Host.RunFrames(5);

        Assert.Equal(["desktop-player-0001"], world.HotFix.ArgsOf("login"));
        Assert.True(world.ReportedOnMainThread);
    }

    [Fact]
    public void A_cancelled_login_shows_both_texts_logs_the_code_and_reports_the_empty_text()
    {
        using var world = new PlatformWorld("""{ "store": { "login": "cancel" } }""");
        var lumet = new SDKAndroidLumet();
        lumet.init();
        world.ClearShown();

        lumet.login();
        world.RunUntil(() => world.HotFix.ArgsOf("login").Count == 1, "the login report");

        // The second text carries the message of the caught error; the third is added for the
        // cancel code 80002. The next test scripts 80010 and gets the first two only.
        Assert.Equal(["Lumet login 调用", "Lumet login 出现异常：the player cancelled the login", "Lumet login 登录取消"], world.Shown);
        Assert.Contains("encounter exception:80002 message:the player cancelled the login", world.Log);
        // A login that fails in the SDK still reports, with the empty text where a success carries
        // the user identifier.
        Assert.Equal([string.Empty], world.HotFix.ArgsOf("login"));
        Assert.True(world.ShownOnMainThread);
        Assert.True(world.ReportedOnMainThread);
    }

    [Fact]
    public void An_sdk_error_of_another_code_is_logged_but_not_called_a_cancel()
    {
        using var world = new PlatformWorld("""{ "store": { "login": { "error": 80010, "message": "network down" } } }""");
        var lumet = new SDKAndroidLumet();
        lumet.init();
        world.ClearShown();

        lumet.login();
        world.RunUntil(() => world.HotFix.ArgsOf("login").Count == 1, "the login report");

        Assert.Equal(["Lumet login 调用", "Lumet login 出现异常：network down"], world.Shown);
        Assert.Contains("encounter exception:80010 message:network down", world.Log);
        Assert.Equal([string.Empty], world.HotFix.ArgsOf("login"));
    }

    [Fact]
    public void An_error_of_another_type_shows_only_the_first_text_logs_nothing_and_reports_the_empty_text()
    {
        using var world = new PlatformWorld();
        var lumet = new SDKAndroidLumet();
        lumet.init();
        world.ClearShown();
        // Makes the success report itself throw, so the error arises after the SDK login went well
        // and is not an SDK error. FailOnce throws before recording and then clears itself, so the
        // fallback report is the only login entry, and the wait for a count of 1 ends on that one.
        world.HotFix.FailOnce = ("login", new InvalidOperationException("the hot-fix logic broke"));

        lumet.login();
        world.RunUntil(() => world.HotFix.ArgsOf("login").Count == 1, "the fallback login report");

        Assert.Equal(["Lumet login 调用", "Lumet login 出现异常：the hot-fix logic broke"], world.Shown);
        Assert.DoesNotContain(world.Log, l => l.StartsWith("encounter exception", StringComparison.Ordinal));
        Assert.Equal([string.Empty], world.HotFix.ArgsOf("login"));
    }

    [Fact]
    public void Logout_reports_the_empty_text_after_the_sign_out_and_forgets_the_kept_sign_in()
    {
        using var world = new PlatformWorld();
        var lumet = new SDKAndroidLumet();
        lumet.init();
        lumet.login();
        world.RunUntil(() => world.HotFix.ArgsOf("login").Count == 1, "the login");
        // The file has to be there before the logout, or its absence afterwards would prove
        // nothing.
        Assert.True(File.Exists(world.Sdks.Store.Session.FilePath));

        lumet.logout();
        world.RunUntil(() => world.HotFix.ArgsOf("logout").Count == 1, "the logout report");

        Assert.Equal([string.Empty], world.HotFix.ArgsOf("logout"));
        Assert.Contains("Lumet logout 调用", world.Shown);
        Assert.False(File.Exists(world.Sdks.Store.Session.FilePath));
    }

    [Fact]
    public void The_access_token_is_reported_as_json_with_its_five_members_in_order_and_never_logged()
    {
        using var world = new PlatformWorld();
        var lumet = new SDKAndroidLumet();
        lumet.init();
        lumet.login();
        world.RunUntil(() => world.HotFix.ArgsOf("login").Count == 1, "the login");

        lumet.getAccessToken();
        world.RunUntil(() => world.HotFix.ArgsOf("getAccessToken").Count == 1, "the token report");

        var json = (string)world.HotFix.ArgsOf("getAccessToken")[0]!;
        using var doc = JsonDocument.Parse(json);
        Assert.True(world.ReportedOnMainThread);
        // The order counts: EnumerateObject yields the members as they stand in the text, so the
        // same five names in another order fail.
        Assert.Equal(["kid", "accessToken", "tokenType", "macKey", "macAlgorithm"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        var token = doc.RootElement.GetProperty("accessToken").GetString()!;
        var macKey = doc.RootElement.GetProperty("macKey").GetString()!;
        Assert.Contains("Lumet getAccessToken 调用", world.Shown);
        // The token and the key are read from the report just received, so the search looks for
        // the values of this very run, along with the client token from the settings.
        foreach (var secret in new[] { token, macKey, ClientToken })
        {
            Assert.DoesNotContain(world.Log, l => l.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(world.Shown, s => s.Contains(secret, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The two rows fail at different points. With a script the player logs in first and the SDK
    /// then refuses the token; with null no login is made, so the request fails for want of a user.
    /// Both must end in the empty text.
    /// </summary>
    [Theory]
    [InlineData("""{ "store": { "accessToken": { "error": 2001, "message": "token expired" } } }""", "token expired")]
    [InlineData(null, "no user is signed in")]
    public void A_failed_token_request_reports_the_empty_text(string? outcomes, string message)
    {
        using var world = new PlatformWorld(outcomes);
        var lumet = new SDKAndroidLumet();
        lumet.init();
        if (outcomes is not null)
        {
            lumet.login();
            world.RunUntil(() => world.HotFix.ArgsOf("login").Count == 1, "the login");
        }

        lumet.getAccessToken();
        world.RunUntil(() => world.HotFix.ArgsOf("getAccessToken").Count == 1, "the token report");

        Assert.Equal([string.Empty], world.HotFix.ArgsOf("getAccessToken"));
        Assert.Contains("Lumet getAccessToken 异常：" + message, world.Shown);
    }

    /// <summary>
    /// Only the empty text takes the form without the fallback; null counts as a value and falls
    /// back like a real address. The answer is true for both forms and false once, which shows that
    /// the report carries the SDK's reply and not the choice of form.
    /// </summary>
    [Theory]
    [InlineData("", false, true)]
    [InlineData("https://example.com/download", true, false)]
    [InlineData(null, true, true)]
    public void The_update_page_uses_the_fallback_form_for_every_value_but_the_empty_text(string? url, bool withFallback, bool answer)
    {
        // With two dollar signs a hole needs double braces, so the single ones stay JSON. The
        // answer is spelled out because a C# bool would print as True, which JSON does not accept.
        using var world = new PlatformWorld($$"""{ "store": { "updatePage": {{(answer ? "true" : "false")}} } }""");
        var lumet = new SDKAndroidLumet();
        lumet.init();

        lumet.getSuccess(url);
        world.RunUntil(() => world.HotFix.ArgsOf("getSuccess").Count == 1, "the update-page report");

        Assert.Equal([(object?)answer], world.HotFix.ArgsOf("getSuccess"));
        // Single returns the one matching line and fails on none or several, so it also proves
        // that the update page was opened once.
        var line = Assert.Single(world.Log, l => l.StartsWith("store SDK: update page", StringComparison.Ordinal));
        Assert.Contains("app 104857", line, StringComparison.Ordinal);
        Assert.Equal(withFallback, line.Contains("falling back", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kit_result_of_500_enters_the_game_before_it_is_reported()
    {
        // The array is used up one code per age check: 500 answers the first start-up and 1030 the
        // second.
        using var world = new PlatformWorld("""{ "antiAddiction": { "ageCheck": [500, 1030] } }""");
        var lumet = new SDKAndroidLumet();
        lumet.init();
        var enteredAtReport = new List<int>();
        world.HotFix.Probe = (m, _) =>
        {
            if (m == "antiAddictionCallbackData")
            {
                enteredAtReport.Add(world.Sdks.Kit.EnterGameCount);
            }
        };

        lumet.FCMStartup();
        world.RunUntil(() => world.HotFix.ArgsOf("antiAddictionCallbackData").Count == 1, "the first kit result");
        lumet.FCMStartup();
        world.RunUntil(() => world.HotFix.ArgsOf("antiAddictionCallbackData").Count == 2, "the second kit result");

        Assert.Equal([(object?)500, 1030], world.HotFix.ArgsOf("antiAddictionCallbackData"));
        // The first 1 shows that the game had been entered when 500 was reported. The second,
        // still 1, shows that 1030 did not enter it again.
        Assert.Equal([1, 1], enteredAtReport);
        Assert.Single(world.Log, "玩家登录后判断当前玩家可以进行游戏");
        Assert.Equal(["防沉迷返回信息：500", "防沉迷返回信息：1030"], world.Shown.Where(s => s.StartsWith("防沉迷", StringComparison.Ordinal)));
        Assert.True(world.ShownOnMainThread);
    }

    [Fact]
    public void Errors_the_kit_reports_through_its_error_callback_are_dropped()
    {
        using var world = new PlatformWorld();
        world.Sdks.Kit.AgePrompt = new FailingAgePrompt();
        var lumet = new SDKAndroidLumet();
        lumet.init();
        world.ClearShown();

        lumet.FCMStartup();
        // The adapter gives no sign to wait for, so the test waits for the kit's own line in the
        // engine log. The two frames after it give a wrongly made text or report time to appear.
        world.RunUntil(() => world.Host.Capture.Errors.Any(e => e.Contains("age check failed", StringComparison.Ordinal)), "the kit's error");
        world.Host.RunFrames(2);

        Assert.Empty(world.Shown);
        Assert.Equal([("init", (object?)1)], world.HotFix.Reports);
    }

    [Fact]
    public void The_age_limit_is_returned_unreported_and_the_kit_logout_reaches_the_kit()
    {
        using var world = new PlatformWorld("""{ "antiAddiction": { "ageLimit": 16 } }""");
        var lumet = new SDKAndroidLumet();
        lumet.init();

        // The limit is the return value of the call itself, which is why the report list below
        // still holds init alone.
        Assert.Equal(16, lumet.FCMCurrentUserAgeLimit());
        lumet.FCMLogout();
        // The kit logout makes no report that could end a wait, so a fixed few frames let it reach
        // the log.
        world.Host.RunFrames(3);

        Assert.Equal([("init", (object?)1)], world.HotFix.Reports);
        Assert.Contains(world.Log, l => l.StartsWith("anti-addiction kit: ", StringComparison.Ordinal) && l.EndsWith("logged out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_FCMinit_initialises_the_kit_again_with_the_identifier_given()
    {
        using var world = new PlatformWorld();
        var lumet = new SDKAndroidLumet();
        lumet.init();
        lumet.FCMinit("another-game");
        // One initialisation comes from init and one from the direct call. The identifier of the
        // last call replaces the client id that init had passed.
        Assert.Equal(2, world.Sdks.Kit.InitCount);
        Assert.Equal("another-game", world.Sdks.Kit.GameIdentifier);
    }

    [Fact]
    public void An_error_outside_the_caught_steps_reaches_the_engine_log_without_a_report()
    {
        using var world = new PlatformWorld();
        var lumet = new SDKAndroidLumet();

        // Not started: the cached-user query fails, which the login does not catch.
        lumet.login();
        // The login call returns normally although its query fails; the error turns up in the
        // engine log, so the test waits there. Unlike the SDK errors above it brings no report,
        // not even the empty text.
        world.RunUntil(() => world.Host.Capture.Errors.Count > 0, "the engine logs the error");

        Assert.Contains(world.Host.Capture.Errors, e => e.Contains("SDKAndroidLumet.login", StringComparison.Ordinal) && e.Contains("not been started", StringComparison.Ordinal));
        Assert.Empty(world.HotFix.Reports);
    }

    private sealed class FailingAgePrompt : HotBag.Sdks.Store.IAgePrompt
    {
        /// <summary>
        /// Returns a failed task instead of throwing, so the call succeeds and the error comes out
        /// when the task is awaited. The test looks for the kit's wording, "age check failed", and
        /// not for this message.
        /// </summary>
        public Task<int> AskAsync(string userIdentifier, int scriptedCode) => Task.FromException<int>(new IOException("prompt crashed"));
    }
}
