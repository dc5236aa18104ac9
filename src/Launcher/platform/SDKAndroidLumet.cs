/*
 * Drives the store SDK and its anti-addiction kit, and passes their outcomes to the hot-fix logic
 * through HotFixReports. Start-up runs the store first, then the kit, whose results arrive through
 * one static callback. The awaiting operations go through MainThreadFlow, so their continuations
 * return to the main thread and their outcomes arrive later as named reports, not as return
 * values.
 */
using HotBag.Engine;
using HotBag.Engine.Logging;
using HotBag.Engine.Platform.Sdk;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Platform;

/// <summary>
/// Channel 1, the Lumet store: SDK start-up, store login (a cached sign-in is reused without asking), the
/// login's access token, the store's update page, and the store's anti-addiction kit.
/// </summary>
#pragma warning disable CA2211, IDE1006 // Contract names and public statics: the hot-fix logic reads them by name.
public class SDKAndroidLumet : SDKBase
{
    public static string ClientID = SdkSettings.LumetClientIdUnlogged;

    public static string ClientToken = SdkSettings.LumetClientTokenUnlogged;

    // One pair for the whole process, handed to every kit initialisation.
    private static readonly Action<AntiAddictionResult> ResultCallback = OnAntiAddictionResult;
    private static readonly Action<string> ErrorCallback = _ => { };

    private Game? _game;
    private string userIdentifier = "玩家的唯一标识";

    /// <summary>
    /// Looked up on first use and then kept, so an adapter can be constructed before a game runs;
    /// the first use without a running game throws.
    /// </summary>
    private Game Game => _game ??= PlatformGame.Require();

    private IStoreSdk Store => PlatformSdks.For(Game).RequireStore();

    /// <summary>Takes the client id and token again from the package settings (see <see cref="LauncherState"/>).</summary>
    internal static void Reset()
    {
        ClientID = SdkSettings.LumetClientIdUnlogged;
        ClientToken = SdkSettings.LumetClientTokenUnlogged;
    }

    /// <summary>
    /// The report comes last: if starting the store or the kit throws, the hot-fix logic is not
    /// told that init succeeded.
    /// </summary>
    public override void init()
    {
        GameCommon.showmsg("Lumet init 调用");
        SdkSettings.NameMissingLumetIds();
        Store.Start(new StoreSdkConfiguration
        {
            ClientId = ClientID,
            ClientToken = ClientToken,
            ServerUrl = SdkSettings.LumetApiServer,
            Region = StoreRegion.MainlandChina,
        });
        FCMinit(ClientID);
        HotFixReports.Send("init", 1);
    }

    /// <summary>
    /// Returns as soon as LoginAsync first has to wait; the answer is the "login" report, and an
    /// error that escapes the operation ends in the engine's log.
    /// </summary>
    public override void login() => MainThreadFlow.Start(Game, LoginAsync, "SDKAndroidLumet.login");

    public override void logout() => MainThreadFlow.Start(Game, LogoutAsync, "SDKAndroidLumet.logout");

    public override void getAccessToken() => MainThreadFlow.Start(Game, GetAccessTokenAsync, "SDKAndroidLumet.getAccessToken");

    public override void getSuccess(string? url) => MainThreadFlow.Start(Game, () => GetSuccessAsync(url), "SDKAndroidLumet.getSuccess");

    public override void FCMinit(string gameIdentifier)
    {
        GameCommon.showmsg("Lumet FCMinit 调用");
        Store.AntiAddiction.Init(gameIdentifier, false, false, false, ResultCallback, ErrorCallback);
    }

    public override void FCMStartup() => Store.AntiAddiction.Startup(true, userIdentifier);

    public override void FCMLogout() => Store.AntiAddiction.Logout();

    public override int FCMCurrentUserAgeLimit() => Store.AntiAddiction.CurrentUserAgeLimit();

    /// <summary>
    /// Being static, this has no adapter instance to ask for its Store, so it reaches the store
    /// through PlatformSdks.Current.
    /// </summary>
    private static void OnAntiAddictionResult(AntiAddictionResult result)
    {
        var code = result.Code;
        // MayPlay enters the game before the report goes out; that code and all others are then
        // reported unchanged.
        if (code == AntiAddictionResult.MayPlay)
        {
            PlatformSdks.Current.RequireStore().AntiAddiction.EnterGame();
            Debug.Log("玩家登录后判断当前玩家可以进行游戏");
        }

        GameCommon.showmsg("防沉迷返回信息：" + code);
        HotFixReports.Send("antiAddictionCallbackData", code);
    }

    private async Task LoginAsync()
    {
        GameCommon.showmsg("Lumet login 调用");
        var store = Store;
        var cached = await store.GetCurrentUserAsync();
        // A cached user ends the operation here, so the store's login is not opened and exactly
        // one "login" report is sent.
        if (cached is not null)
        {
            GameCommon.showmsg("缓存进入");
            HotFixReports.Send("login", store.GetObjectId(cached));
            return;
        }

        try
        {
            var user = await store.LoginAsync(null);
            userIdentifier = store.GetObjectId(user);
            HotFixReports.Send("login", userIdentifier);
        }
        catch (Exception e)
        {
            GameCommon.showmsg("Lumet login 出现异常：" + e.Message);
            if (e is StoreSdkException sdkError)
            {
                Game.Log.Info(string.Format("encounter exception:{0} message:{1}", sdkError.Code, sdkError.Message));
                // Cancellation differs from other failures only in this extra message; both go on
                // to the empty report below.
                if (sdkError.Code == StoreSdkException.LoginCancelled)
                {
                    GameCommon.showmsg("Lumet login 登录取消");
                }
            }

            HotFixReports.Send("login", string.Empty);
        }
    }

    private async Task LogoutAsync()
    {
        GameCommon.showmsg("Lumet logout 调用");
        // Awaited first, so the "logout" report goes out only once the sign-out has completed.
        await Store.SignOutAsync();
        HotFixReports.Send("logout", string.Empty);
    }

    private async Task GetAccessTokenAsync()
    {
        GameCommon.showmsg("Lumet getAccessToken 调用");
        // If fetching the token or turning it into JSON throws, the catch answers with an empty
        // string, so the hot-fix logic is not left waiting.
        try
        {
            var token = await Store.GetCurrentAccessTokenAsync();
            HotFixReports.Send("getAccessToken", token.ToJson());
        }
        catch (Exception e)
        {
            GameCommon.showmsg("Lumet getAccessToken 异常：" + e.Message);
            HotFixReports.Send("getAccessToken", string.Empty);
        }
    }

    private async Task GetSuccessAsync(string? url)
    {
        var appId = SdkSettings.LumetAppId;
        var store = Store;
        // Only an empty url selects the overload without one; any other value, null included, is
        // passed on as given.
        var opened = url == string.Empty
            ? await store.OpenUpdatePageAsync(appId)
            : await store.OpenUpdatePageAsync(appId, url);
        HotFixReports.Send("getSuccess", opened);
    }
}
#pragma warning restore CA2211, IDE1006
