using System.Runtime.CompilerServices;

namespace HotBag.Engine.Platform.Sdk;

/// <summary>
/// The platform SDKs installed in one game. The player installs the implementations at start; the launcher's
/// adapters find them here and never know which implementation they talk to. The game-box service is not
/// here: it is reached through the Android bridge.
/// </summary>
public sealed class PlatformSdks
{
    private static readonly ConditionalWeakTable<Game, PlatformSdks> All = new();

    private PlatformSdks()
    {
    }

    public IStoreSdk? Store { get; set; }

    public IChannelPlatform? Channel { get; set; }

    public IAdMediationSdk? Ads { get; set; }

    public static PlatformSdks Current =>
        For(Game.Current ?? throw new InvalidOperationException("the platform SDKs need a running game on this flow"));

    public static PlatformSdks For(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return All.GetValue(game, _ => new PlatformSdks());
    }

    public IStoreSdk RequireStore() => Store ?? throw Missing("store SDK");

    public IChannelPlatform RequireChannel() => Channel ?? throw Missing("channel platform SDK");

    public IAdMediationSdk RequireAds() => Ads ?? throw Missing("ad mediation SDK");

    private static InvalidOperationException Missing(string what) =>
        new($"no {what} is installed in this game; the player installs the platform SDKs at start");
}
