namespace HotBag.Engine.Platform.Sdk;

/// <summary>The ad mediation SDK's manager object.</summary>
public interface IAdManager
{
    AdPlaybackOption GetRewardVideoOption(bool muted);
}
