namespace HotBag.Window.Tests;

/// <summary>The test scenes in a real window under Xvfb: screenshots checked by their pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class TestSceneScreenshotTests : IDisposable
{
    private static readonly (int, int, int) Background = (0x1E, 0x28, 0x38);
    private static readonly (int, int, int) White = (255, 255, 255);

    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_hit_flash_scene_draws_both_sprites_white_while_the_flag_is_on()
    {
        var plain = Shoot("plain.png", "--scene", "TestShader", "--at-frame", "5");
        // The button's centre is (640, 640); pressed on frame 10, released (clicked) on frame 11.
        var flashed = Shoot("flashed.png", "--scene", "TestShader", "--click", "640,640@10", "--at-frame", "11");

        Assert.True(Screenshot.Near(plain[460, 380], (200, 50, 40)), $"monster body {plain[460, 380]}");
        Assert.True(Screenshot.Near(plain[820, 400], (50, 90, 200)), $"player body {plain[820, 400]}");
        Assert.True(Screenshot.Near(flashed[460, 380], White), $"flashed monster {flashed[460, 380]}");
        Assert.True(Screenshot.Near(flashed[820, 400], White), $"flashed player {flashed[820, 400]}");
        // The hit look keeps the sprite's outline: around it the background shows.
        Assert.True(Screenshot.Near(flashed[460, 200], Background), $"above the monster {flashed[460, 200]}");
        Assert.True(Screenshot.Near(flashed[100, 360], Background));
    }

    [Fact]
    public void The_status_text_draws_glyphs_where_it_stands()
    {
        var shot = Shoot("status.png", "--scene", "TestShader", "--at-frame", "3");

        // "受击闪白测试：点击按钮 (hit flash test)" centred in the band y 30..90; the Chinese part is its left half.
        Assert.InRange(shot.CountBright(350, 30, 720, 90), 1500, 20_000);
        Assert.InRange(shot.CountBright(720, 30, 940, 90), 400, 20_000);
        Assert.Equal(0, shot.CountBright(0, 100, 1280, 250));
        Assert.Equal(0, shot.CountBright(0, 30, 300, 90));
    }

    [Fact]
    public void The_log_scene_shows_one_line_per_message()
    {
        // The first line on start, then two clicks of the button at (640, 660).
        var shot = Shoot("log.png", "--scene", "TestShow", "--click", "640,660@10", "--click", "640,660@20", "--at-frame", "25");

        // Lines of 36 px glyphs step 43.2 px from y = 90 inside the panel.
        for (var line = 0; line < 3; line++)
        {
            var top = 90 + (int)(line * 43.2);
            Assert.True(shot.CountBright(60, top, 700, top + 43, 180) > 300, $"line {line + 1} is empty");
        }

        Assert.Equal(0, shot.CountBright(60, 225, 1220, 590, 180));
        // The title was cleared at start.
        Assert.Equal(0, shot.CountBright(0, 15, 1280, 65, 180));
    }

    [Fact]
    public void The_log_scene_keeps_its_newest_lines_inside_its_panel()
    {
        // The first line and 13 clicks: 14 lines of 43.2 px do not fit the 500 px text area (y 90..590).
        var clicks = Enumerable.Range(0, 13).SelectMany(i => new[] { "--click", $"640,660@{10 + (2 * i)}" });
        var shot = Shoot("long-log.png", ["--scene", "TestShow", .. clicks, "--at-frame", "40"]);

        // The newest line sits at the bottom of the text area, the older ones above it.
        Assert.True(shot.CountBright(60, 547, 700, 590, 180) > 300, "no newest line at the bottom");
        Assert.True(shot.CountBright(60, 504, 700, 547, 180) > 300, "no line above the newest");
        // Nothing runs out of the panel: not below it, beside the button, nor above it.
        Assert.Equal(0, shot.CountBright(60, 591, 480, 720, 180));
        Assert.Equal(0, shot.CountBright(0, 0, 1280, 89, 180));
    }

    private Screenshot Shoot(string name, params string[] args)
    {
        var path = Path.Combine(_folder, name);
        var result = PlayerProcess.InWindow(["--package", Repository.Content, "--fixed-step", "--size", "1280x720", "--screenshot", path, .. args]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(path), result.ToString());
        var shot = new Screenshot(path);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        return shot;
    }
}
