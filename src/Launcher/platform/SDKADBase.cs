namespace HotBag.Launcher.Platform;

/// <summary>Base of the reward-ad adapters.</summary>
public class SDKADBase
{
    public virtual void LoadRewardAd(string unitID, string RewardName, string UserID, int RewardAmount, bool getExpress)
    {
    }
}
