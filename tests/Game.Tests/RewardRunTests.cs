/*
 * Feeds sequences of callback codes to RewardRun.Take and checks when a run ends, whether it
 * grants the reward and which problem it reports. Take returns true for the code that ends the
 * run; later codes are ignored.
 */
using hotfix.Flow;

namespace HotBag.Game.Tests;

public sealed class RewardRunTests
{
    /// <summary>
    /// In the first row Take returns false five times, then true at 205, and the reward is granted.
    /// Without 206 and 208 the same run ends ungranted.
    /// </summary>
    [Theory]
    [InlineData(new[] { 102, 103, 203, 206, 208, 205 }, true, null)]
    [InlineData(new[] { 102, 103, 203, 204, 206, 208, 205 }, true, null)]
    [InlineData(new[] { 102, 103, 203, 208, 206, 201, 205 }, true, null)]
    [InlineData(new[] { 102, 103, 203, 209, 205 }, false, "skipped")]
    [InlineData(new[] { 102, 103, 203, 206, 209, 205 }, false, "skipped")]
    [InlineData(new[] { 102, 103, 203, 206, 202, 205 }, false, "verified")]
    [InlineData(new[] { 102, 103, 203, 207, 206, 205 }, false, "error")]
    [InlineData(new[] { 102, 103, 211, 205 }, false, "could not be shown")]
    [InlineData(new[] { 102, 103, 203, 205 }, false, "watched to the end")]
    [InlineData(new[] { 101 }, false, "could not be loaded")]
    [InlineData(new[] { 102, 103, 301 }, false, "not ready")]
    public void The_reward_comes_only_when_the_run_ends_after_a_completed_video_that_nothing_spoiled(int[] codes, bool granted, string? problem)
    {
        var run = new RewardRun("revive");
        // ToArray takes the codes here, once and in order; a lazy query would feed them again each
        // time it was enumerated.
        var ended = codes.Select(run.Take).ToArray();

        Assert.Equal(codes.Select((_, i) => i == codes.Length - 1).ToArray(), ended);
        Assert.True(run.Ended);
        Assert.Equal(granted, run.Granted);
        if (problem is null)
        {
            Assert.Null(run.Problem);
        }
        else
        {
            Assert.Contains(problem, run.Problem, StringComparison.Ordinal);
            // The message must not expose a raw three-digit code.
            Assert.DoesNotMatch("[0-9]{3}", run.Problem!);
        }
    }

    [Fact]
    public void Codes_after_the_end_or_after_a_cancel_change_nothing()
    {
        var run = new RewardRun("double-gold");
        run.Take(102);
        run.Cancel();

        Assert.False(run.Take(206));
        Assert.False(run.Take(205));
        Assert.False(run.Granted);
        // Codes refused after the cancel are not recorded either.
        Assert.Equal([102], run.Codes);
    }

    [Fact]
    public void A_completed_video_without_its_end_is_no_reward_yet()
    {
        var run = new RewardRun("revive");
        // The first granted sequence above without its closing 205.
        foreach (var code in new[] { 102, 103, 203, 206, 208 })
        {
            run.Take(code);
        }

        Assert.False(run.Ended);
        Assert.False(run.Granted);
        Assert.True(run.Showing);
    }
}
