/*
 * Runs whole updates against a FakeSource that breaks the transfer of one large file on demand.
 * World sets the scene: a.bin is the same on both sides, so big.bin is the one file to fetch. A
 * test then picks an answer for big.bin, runs the update, and checks the final state, the ranges
 * asked for and the bytes sent.
 */
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

/// <summary>
/// A large file whose transfer breaks off keeps its staged part and asks for the rest: up to three tries in the
/// same update, then on the next start. A small file, as before, fails the update at once.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class ResumeUpdateTests
{
    /// <summary>
    /// 6,291,456 bytes. It must stay above the HotBagConfig.ResumeAboveBytes in force, which the
    /// first two tests leave alone, or they would not resume.
    /// </summary>
    private const int Big = 6 << 20;
    private const string Part = LauncherFiles.StagingFolder + "/big.bin" + LauncherFiles.PartSuffix;

    [Theory]
    [InlineData(false, 1.0)]
    [InlineData(true, 1.9)]
    public void A_break_at_90_percent_is_taken_up_in_the_same_update_or_fetched_whole_from_a_server_without_ranges(bool ignoresRanges, double served)
    {
        using var world = World(out var source, out var big);
        source.IgnoresRanges = ignoresRanges;
        source.Answers["big.bin"] = FakeSource.Answer.BrokenOnce;

        world.Run(hotupdate: true);

        Assert.Equal(200, world.Info.state);
        Assert.Equal(big, File.ReadAllBytes(world.Data + "big.bin"));
        // The first request asks for the whole file and so records no range; the second starts at
        // byte 5,662,310, where the break came.
        Assert.Equal([("big.bin", Big * 9L / 10)], source.Ranges);
        Assert.Equal(2, source.RequestCount(r => r == "big.bin"));
        // Nine tenths go out before the break. Then comes either the last tenth, 1.0 files in all,
        // or the whole file again, 1.9. The tolerance absorbs the rounding.
        Assert.Equal((long)(served * Big), source.BytesSent["big.bin"], tolerance: 8);
        Assert.Single(world.LogLines, l => l.StartsWith($"{source.BaseUrl}big.bin: the transfer broke off (the connection was reset); asking for the rest after its first {Big * 9 / 10} bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void After_three_broken_tries_the_update_fails_and_the_next_start_asks_only_for_the_rest()
    {
        using var world = World(out var source, out var big);
        source.Answers["big.bin"] = FakeSource.Answer.BrokenOff;

        world.Run(hotupdate: true);

        Assert.Equal(999, world.Info.state);
        Assert.Equal(source.BaseUrl + "big.bin", world.Info.err);
        Assert.Equal(3, source.RequestCount(r => r == "big.bin"));
        // 5,505,024 bytes, seven eighths of the file: the part keeps growing over the three tries
        // instead of starting afresh.
        var kept = Big - (Big / 8);
        Assert.Equal(kept, new FileInfo(world.Data + Part).Length);

        source.Answers.Clear();
        world.ClearRecords();
        world.Run(hotupdate: true);

        Assert.Equal(200, world.Info.state);
        Assert.Equal(big, File.ReadAllBytes(world.Data + "big.bin"));
        Assert.Equal(("big.bin", (long)kept), source.Ranges.Last());
        // Over both runs, 7/8 and 1/8 come to one file, while starting again would come to 1.875.
        Assert.True(source.BytesSent["big.bin"] < 1.5 * Big, $"{source.BytesSent["big.bin"]} bytes sent for a file of {Big}");
        Assert.DoesNotContain(world.DataFiles(), f => f.StartsWith(LauncherFiles.StagingFolder, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_no_larger_than_the_setting_is_not_tried_again_and_keeps_nothing()
    {
        using var world = World(out var source, out _);
        // Set to exactly the file's size to test the edge: only a file larger than the setting is
        // resumed.
        HotBagConfig.ResumeAboveBytes = Big;
        source.Answers["big.bin"] = FakeSource.Answer.BrokenOnce;

        world.Run(hotupdate: true);

        Assert.Equal(999, world.Info.state);
        // The source breaks just once, so a second try would have succeeded; state 999 after one
        // request shows that none was made.
        Assert.Equal(1, source.RequestCount(r => r == "big.bin"));
        Assert.Empty(source.Ranges);
        Assert.DoesNotContain(world.DataFiles(), f => f.EndsWith(LauncherFiles.PartSuffix, StringComparison.Ordinal));
    }

    private static UpdateWorld World(out FakeSource source, out byte[] big)
    {
        var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Data, [("a.bin", UpdateWorld.Content("a1"))]);
        big = UpdateWorld.Content("big", Big);
        UpdateWorld.WriteFolder(world.Server, [("a.bin", UpdateWorld.Content("a1")), ("big.bin", big)]);
        source = world.ServeFake();
        // Keeps the tests from waiting between tries.
        HotBagConfig.RetryDelay = TimeSpan.Zero;
        return world;
    }
}
