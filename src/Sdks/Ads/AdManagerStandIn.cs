/*
 * Builds a new playback option from the muted flag alone.
 */
using HotBag.Engine.Platform.Sdk;

namespace HotBag.Sdks.Ads;

public sealed class AdManagerStandIn : IAdManager
{
    public AdPlaybackOption GetRewardVideoOption(bool muted) => new(muted);
}
