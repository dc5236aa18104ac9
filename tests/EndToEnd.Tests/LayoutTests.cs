/*
 * Expects the view scale to be the smaller whole quotient, raised to one when zero: 2400 by 1080
 * gives min(4, 3) = 3.
 */
using HotBag.Launcher.Boot;

namespace HotBag.EndToEnd.Tests;

public class LayoutTests
{
    [Theory]
    [InlineData(2340, 1080, 3)]
    [InlineData(2400, 1080, 3)]
    [InlineData(1280, 720, 2)]
    [InlineData(600, 300, 1)]
    [InlineData(599, 1080, 1)]
    [InlineData(320, 240, 1)]
    public void The_view_scales_by_whole_steps_of_its_600_by_300_design_and_never_below_one(int width, int height, int scale) =>
        Assert.Equal(scale, GameWelcome.ScaleFor(width, height));
}
