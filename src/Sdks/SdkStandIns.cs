using HotBag.Engine;
using HotBag.Engine.Android;
using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Ads;
using HotBag.Sdks.Channel;
using HotBag.Sdks.GameBox;
using HotBag.Sdks.Outcomes;
using HotBag.Sdks.Store;

namespace HotBag.Sdks;

/// <summary>
/// The desktop stand-ins of every platform SDK, installed into one game. Their screens are presenters: the
/// scripted ones answer from the outcome script, and the window layer may put its own in their place.
/// </summary>
public sealed class SdkStandIns : IDisposable
{
    private int _disposed;

    private SdkStandIns(Game game, SdkOutcomes outcomes)
    {
        Game = game;
        Outcomes = outcomes;
        Kit = new AntiAddictionKitStandIn(game, outcomes);
        Store = new StoreSdkStandIn(game, outcomes, Kit);
        Channel = new ChannelPlatformStandIn(game, outcomes);
        GameBox = new GameBoxStandIn(game, outcomes);
        Ads = new AdMediationStandIn(game, outcomes);
        PermissionPrompt = new ScriptedPermissionPrompt(outcomes);
    }

    public Game Game { get; }

    public SdkOutcomes Outcomes { get; }

    public StoreSdkStandIn Store { get; }

    public AntiAddictionKitStandIn Kit { get; }

    public ChannelPlatformStandIn Channel { get; }

    public GameBoxStandIn GameBox { get; }

    public AdMediationStandIn Ads { get; }

    public ScriptedPermissionPrompt PermissionPrompt { get; }

    /// <summary>
    /// Installs the stand-ins into <paramref name="game"/>: the platform SDKs the adapters find, the game-box
    /// service's Java classes and the permission prompt of the Android bridge. <paramref name="outcomesFile"/>
    /// is the player's outcome script; null means every request succeeds.
    /// </summary>
    public static SdkStandIns Install(Game game, string? outcomesFile)
    {
        ArgumentNullException.ThrowIfNull(game);
        var outcomes = outcomesFile is null ? new SdkOutcomes() : SdkOutcomes.Load(outcomesFile);
        game.Log.Info(outcomesFile is null
            ? "SDK stand-ins: no outcome script; every platform request succeeds"
            : $"SDK stand-ins: outcomes scripted by {Path.GetFullPath(outcomesFile)}");
        return Install(game, outcomes);
    }

    public static SdkStandIns Install(Game game, SdkOutcomes outcomes)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(outcomes);
        var standIns = new SdkStandIns(game, outcomes);
        var sdks = PlatformSdks.For(game);
        sdks.Store = standIns.Store;
        sdks.Channel = standIns.Channel;
        sdks.Ads = standIns.Ads;
        var bridge = AndroidBridge.For(game);
        bridge.PermissionPrompt = standIns.PermissionPrompt;
        foreach (var permission in outcomes.GrantedPermissions)
        {
            bridge.SetGranted(permission, true);
        }

        game.Log.Info("Android bridge: Java classes are the stand-ins' own; runtime permissions are simulated");
        game.Application.Quitting += standIns.Dispose;
        return standIns;
    }

    /// <summary>Stops the SDK threads; notifications still on their way are dropped.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        Game.Application.Quitting -= Dispose;
        Channel.Dispose();
        GameBox.Dispose();
        Ads.Dispose();
    }
}
