namespace hotfix.Flow;

/// <summary>
/// One reward video, from the load request to its end, judged from the ad adapter's codes. The reward is
/// granted when the run ends (205) only if the video was watched to its end (206) and none of a failed
/// verification (202), a playback error (207), a skip (209) or a failed show (211) came in the same run. A
/// failed load (101) or a show without a ready video (301) also ends the run, without a reward.
/// </summary>
public sealed class RewardRun
{
    private readonly List<int> _codes = [];

    public RewardRun(string purpose) => Purpose = purpose;

    /// <summary>What the reward is for ("revive", "double-gold").</summary>
    public string Purpose { get; }

    public bool Ended { get; private set; }

    public bool Granted { get; private set; }

    /// <summary>True once the video is playing (203), so the screen can say so.</summary>
    public bool Showing { get; private set; }

    /// <summary>Why there is no reward, in words for the player; null while running or when granted.</summary>
    public string? Problem { get; private set; }

    public IReadOnlyList<int> Codes => _codes;

    /// <summary>Takes one code; returns true when it ended the run.</summary>
    public bool Take(int code)
    {
        if (Ended)
        {
            return false;
        }

        _codes.Add(code);
        switch (code)
        {
            case 101:
                End(false, "广告没能加载，请稍后再试。The ad could not be loaded; try again later.");
                return true;
            case 301:
                End(false, "广告还没准备好。The ad is not ready yet.");
                return true;
            case 203:
                Showing = true;
                return false;
            case 205:
                End(_codes.Contains(206) && !_codes.Any(IsSpoiler), Explain());
                return true;
            default:
                return false;
        }
    }

    /// <summary>The player gave up waiting; a code that still comes changes nothing.</summary>
    public void Cancel() => End(false, "已取消。Cancelled.");

    private static bool IsSpoiler(int code) => code is 202 or 207 or 209 or 211;

    // The first thing that spoiled the run, said in words.
    private string Explain()
    {
        foreach (var code in _codes)
        {
            switch (code)
            {
                case 209:
                    return "广告被跳过，没有奖励。The ad was skipped, so there is no reward.";
                case 202:
                    return "奖励没有通过验证。The reward could not be verified.";
                case 207:
                    return "广告播放出错。The video stopped with an error.";
                case 211:
                    return "广告无法播放。The ad could not be shown.";
            }
        }

        return "广告没有看完，没有奖励。The ad was not watched to the end, so there is no reward.";
    }

    private void End(bool granted, string problem)
    {
        Ended = true;
        Granted = granted;
        Problem = granted ? null : problem;
    }
}
