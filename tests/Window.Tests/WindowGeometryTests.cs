using System.Numerics;

namespace HotBag.Window.Tests;

public sealed class WindowGeometryTests
{
    private static readonly WindowGeometry.Monitor[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    [Theory]
    [InlineData(100, 80, 900, 500, 100, 80, 900, 500)] // on the first monitor
    [InlineData(2000, 100, 900, 500, 2000, 100, 900, 500)] // on the second
    [InlineData(-800, 100, 900, 500, -800, 100, 900, 500)] // mostly off the left edge, but 100 px still there
    [InlineData(-880, 100, 900, 500, 510, 290, 900, 500)] // only 20 px left to grab
    [InlineData(100, 1050, 900, 500, 510, 290, 900, 500)] // its top below the bottom edge
    [InlineData(100, -20, 900, 500, 510, 290, 900, 500)] // its top above the monitor
    [InlineData(5000, 4000, 900, 500, 510, 290, 900, 500)] // a monitor unplugged since
    [InlineData(9000, 0, 2560, 1440, 0, 0, 1920, 1080)] // larger than the monitor it falls back to
    [InlineData(100, 50, 2560, 1440, 0, 0, 1920, 1080)] // larger than the monitor it is on
    [InlineData(2000, 100, 900, 1200, 2000, 0, 900, 1024)]
    public void A_window_comes_back_where_a_screen_shows_it(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var placed = new WindowGeometry(x, y, w, h, FullScreen: true).OnScreen(TwoMonitors);

        Assert.Equal(new WindowGeometry(ex, ey, ew, eh, FullScreen: true), placed);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.1f, -0.1f, 0f, 0f)] // inside the dead zone
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, 1f)] // raylib's up is negative y
    [InlineData(0f, 1f, 0f, -1f)]
    public void Sticks_read_up_as_positive_and_rest_at_zero(float x, float y, float ex, float ey)
    {
        var stick = GamepadInput.Stick(x, y);

        Assert.Equal(ex, stick.X, 0.001f);
        Assert.Equal(ey, stick.Y, 0.001f);
        Assert.True(stick.Length() <= 1.0001f);
    }

    [Fact]
    public void A_stick_rises_from_zero_past_the_dead_zone_and_triggers_read_from_zero()
    {
        Assert.InRange(GamepadInput.Stick(GamepadInput.DeadZone + 0.01f, 0).X, 0.001f, 0.05f);
        Assert.InRange(Vector2.Distance(GamepadInput.Stick(0.9f, 0.9f), Vector2.Normalize(new Vector2(1, -1))), 0, 0.001f);
        Assert.Equal(0, GamepadInput.Trigger(-1));
        Assert.Equal(0.5f, GamepadInput.Trigger(0));
        Assert.Equal(1, GamepadInput.Trigger(1));
    }
}
