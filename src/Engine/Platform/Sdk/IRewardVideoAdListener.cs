namespace HotBag.Engine.Platform.Sdk;

/// <summary>Load notifications of a reward video, delivered on the game's main thread.</summary>
public interface IRewardVideoAdListener
{
    void OnError(int code, string message);

    /// <summary>The ad was found; its video may still be downloading.</summary>
    void OnRewardVideoAdLoad(object ad);

    /// <summary>The video is on the device and can be shown.</summary>
    void OnRewardVideoCached();
}
