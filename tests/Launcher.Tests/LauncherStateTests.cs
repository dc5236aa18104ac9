/*
 * Checks that LauncherState.ResetAll restores the launcher's static state. The first test changes
 * values across many classes, ends the host, resets with given settings and compares each value
 * with its default; the second resets without settings. Because this state belongs to the whole
 * process, the class runs in the non-parallel collection and resets again after each test.
 */
using System.Reflection.Metadata;
using System.Text.Json.Nodes;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Persistence;
using HotBag.Launcher.Platform;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Tests.Persistence;
using HotBag.Launcher.Tests.Platform;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class LauncherStateTests : IDisposable
{
    public void Dispose() => LauncherState.ResetAll();

    [Fact]
    public void One_reset_puts_every_process_wide_value_back_and_takes_the_store_ids_from_the_given_settings()
    {
        // The host is disposed before the reset, so the static references to its components
        // outlive the game and must be cleared by ResetAll itself.
        using (var host = new HeadlessHost())
        {
            // Every value differs from its default, since a field that already held the default
            // would pass without being reset.
            GameCommon.setConfig(JsonNode.Parse("""{ "version": "9.9", "serverUrl": "http://127.0.0.1:1/gs", "resUrl": "http://127.0.0.1:1/", "openDebug": 1, "audit": 1, "channel": 3 }"""));
            GameCommon.bagtype = 1;
            GameCommon.ActionShowMsg = _ => { };
            GameStart.showmsgaction = _ => { };
            HotBagConfig.ServerPath = "http://127.0.0.1:1/assets/";
            HotBagConfig.ServerMD5 = "changed";
            HotBagConfig.ParallelDownloads = 8;
            // Null is a changed value here; the reset must bring back DefaultIdleTimeout.
            HotBagConfig.IdleTimeout = null;
            RES.url = "/elsewhere/";
            var camera = new GameObject(host.Game, "Camera");
            SDKmanager.Instance = camera.AddComponent<SDKmanager>();
            ILManager.instance = camera.AddComponent<ILManager>();
            HotFixReports.Target = (_, _) => { };
            HotFixReports.MarkStarted();
            SDKAndroidLumet.ClientID = "changed";
            SDKAndroidLumet.ClientToken = "changed";
            // Registration is process-wide too: after the reset, Chain must no longer resolve by
            // name.
            GameSaveData.registerType(typeof(Chain));
            PackageSettings.Current = new PackageSettings { TrustKey = "changed" };
        }

        LauncherState.ResetAll(PackageSettings.FromJson((JsonObject)JsonNode.Parse(PlatformWorld.SettingsJson)!));

        // Defaults are not all zero or empty: bagtype goes from 1 back to 2, and both addresses
        // return to their local values.
        Assert.Equal((2, "", "http://127.0.0.1:5101/gs", "http://127.0.0.1:8006/", 0, 0, 0), (GameCommon.bagtype, GameCommon.version, GameCommon.server, GameCommon.res, GameCommon.openDebug, GameCommon.audit, GameCommon.channel));
        Assert.Null(GameCommon.config);
        Assert.Null(GameCommon.ActionShowMsg);
        Assert.Null(GameStart.showmsgaction);
        Assert.Equal(("http://127.0.0.1:8006/assets/", "V1.0.0.1", 1, HotBagConfig.DefaultIdleTimeout), (HotBagConfig.ServerPath, HotBagConfig.ServerMD5, HotBagConfig.ParallelDownloads, HotBagConfig.IdleTimeout));
        Assert.Null(RES.url);
        Assert.Null(SDKmanager.Instance);
        Assert.Null(ILManager.Instance);
        Assert.Null(HotFixReports.Target);
        Assert.False(HotFixReports.Started);
        Assert.Null(RecordTypes.Resolve(TypeName.Parse(typeof(Chain).FullName)));
        Assert.Equal(string.Empty, PackageSettings.Current.TrustKey);
        // The store ids are taken from the settings passed to ResetAll, not from a fixed default.
        Assert.Equal(("okvdb2ymnweoewk9hv", "KaWMjRtH2Koy6hJK7himXdRZapwfJHX3WBhgZhuP"), (SDKAndroidLumet.ClientID, SDKAndroidLumet.ClientToken));
    }

    [Fact]
    public void A_reset_to_settings_without_store_ids_leaves_them_empty_and_logs_nothing()
    {
        using var host = new HeadlessHost();
        // Changed first, so an empty id afterwards proves that the reset cleared it.
        SDKAndroidLumet.ClientID = "changed";

        LauncherState.ResetAll();

        Assert.Equal((string.Empty, string.Empty), (SDKAndroidLumet.ClientID, SDKAndroidLumet.ClientToken));
        // The host is kept alive here because its capture holds the log lines; absent ids must not
        // produce a warning.
        Assert.Empty(host.Capture.Lines);
    }
}
