/*
 * Checks the progress line of a download, both through the static ByteProgress.Format with fixed
 * figures and through instances fed by Sample. Sample takes a time in seconds, the bytes received
 * and the bytes expected; its result says whether the shown figures were refreshed, and Text and
 * Fraction then hold them. The tests pass the times in themselves, so none of them waits on a
 * clock.
 */
using HotBag.Launcher.Boot;

namespace HotBag.Launcher.Tests.Boot;

public sealed class ByteProgressTests
{
    private const long MB = 1L << 20;

    /// <summary>
    /// Remaining bytes divided by speed give the time: 37,434,163 / 3,250,586 = 11.5, shown as 12
    /// s. 3 GB at 256 KB/s is 3 h 24.8 min, shown as 24, so minutes are cut, not rounded. A total
    /// of zero, or one below the received bytes, is left out together with the time.
    /// </summary>
    [Theory]
    [InlineData(12_897_485L, 50_331_648L, 3_250_586.0, "12.3 MB / 48.0 MB · 3.1 MB/s · 12 s")]
    [InlineData(0L, 50_331_648L, null, "0 KB / 48.0 MB")]
    [InlineData(524_288L, 0L, 102_400.0, "512 KB · 100 KB/s")]
    [InlineData(3L * MB, 2L * MB, 1_048_576.0, "3.0 MB · 1.0 MB/s")]
    [InlineData(1L * MB, 201L * MB, 1_048_576.0, "1.0 MB / 201.0 MB · 1.0 MB/s · 3 min 20 s")]
    [InlineData(0L, 3L << 30, 262_144.0, "0 KB / 3.00 GB · 256 KB/s · 3 h 24 min")]
    [InlineData(48L * MB, 48L * MB, 2_097_152.0, "48.0 MB / 48.0 MB · 2.0 MB/s")]
    public void The_line_says_received_of_expected_speed_and_time_left_as_far_as_they_are_known(long received, long expected, double? speed, string text) =>
        Assert.Equal(text, ByteProgress.Format(received, expected, speed));

    [Fact]
    public void The_figures_change_a_few_times_a_second_with_the_speed_of_the_last_seconds()
    {
        var progress = new ByteProgress();
        var refreshed = 0;
        var received = 0L;

        // One second of frames at 60 a second, 1 MB a second.
        for (var frame = 0; frame <= 60; frame++)
        {
            received = frame * MB / 60;
            if (progress.Sample(frame / 60.0, received, 10 * MB))
            {
                refreshed++;
            }
        }

        // 61 samples give 5 refreshes, which fits one at 0 s and one at each further quarter
        // second.
        Assert.Equal(5, refreshed);
        Assert.Equal("1.0 MB / 10.0 MB · 1.0 MB/s · 9 s", progress.Text);
        Assert.Equal(0.1f, progress.Fraction, 3);

        // Then the transfer stalls: the speed falls over the window instead of at once, and the total stays.
        progress.Sample(2, received, 10 * MB);
        // 1 MB spread over 2 s is 512 KB/s, and the missing 9 MB then need 18 s.
        Assert.Equal("1.0 MB / 10.0 MB · 512 KB/s · 18 s", progress.Text);
        progress.Sample(5, received, 10 * MB);
        Assert.Equal("1.0 MB / 10.0 MB", progress.Text);
    }

    [Fact]
    public void Without_a_known_total_the_bar_stays_empty()
    {
        var progress = new ByteProgress();

        Assert.True(progress.Sample(0, 4 * MB, 0));

        Assert.Equal(0f, progress.Fraction);
        Assert.Equal("4.0 MB", progress.Text);
    }
}
