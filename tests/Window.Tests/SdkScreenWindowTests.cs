/*
 * Runs the TestSdk scene with the android platform option, clicks at fixed window positions and
 * checks the screenshots by colour. Shoot starts a new player for each picture and fails on a bad
 * exit code, an error line or a wrong size. Single points are compared with Screenshot.Near, while
 * text is recognised by counting dark or yellow pixels in a rectangle, which tolerates small
 * differences in glyph drawing.
 */
namespace HotBag.Window.Tests;

/// <summary>The desktop SDK stand-ins' screens in a real window under Xvfb, clicked and checked by their pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class SdkScreenWindowTests : IDisposable
{
    // The TestSdk scene's background, darkened by a screen's backdrop, and the prompt's own colours.
    private static readonly (int, int, int) Background = (0x1E, 0x28, 0x38);
    /// <summary>
    /// Each channel is 30 % of the background's: 30, 40, 56 become 9, 12, 17. The gap of at least
    /// 21 is wider than the tolerance of 12 in Near, so the two cannot be confused.
    /// </summary>
    private static readonly (int, int, int) Dimmed = (9, 12, 17);
    private static readonly (int, int, int) Panel = (0xF4, 0xF5, 0xF7);
    private static readonly (int, int, int) Allow = (0x1F, 0x6F, 0xEB);

    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-sdk-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_permission_prompt_covers_the_scene_until_allowed_and_the_channel_platform_then_reports()
    {
        // The scene's "存储权限 Permission" button is centred at (790, 610); the prompt's "允许 Allow" at (770, 415).
        var open = Shoot("prompt.png", "--click", "790,610@10", "--at-frame", "20");

        Assert.True(Screenshot.Near(open[640, 250], Panel), $"prompt panel {open[640, 250]}");
        Assert.True(Screenshot.Near(open[700, 400], Allow), $"allow button {open[700, 400]}");
        Assert.True(Screenshot.Near(open[100, 300], Dimmed), $"backdrop {open[100, 300]}");
        // The question and the permission name are drawn dark on the panel.
        Assert.InRange(CountDark(open, 340, 290, 940, 365), 800, 40_000);
        Assert.Equal(0, CountYellow(open, 0, 115, 1280, 165));

        // This is a fresh process, so the click that opens the prompt has to be repeated before
        // the one that answers it.
        var answered = Shoot("answered.png", "--click", "790,610@10", "--click", "770,415@25", "--at-frame", "40");

        Assert.True(Screenshot.Near(answered[640, 250], Background), $"after the prompt {answered[640, 250]}");
        Assert.True(Screenshot.Near(answered[100, 300], Background));
        // The report line: "hotfix.SDK.ZEPPAFCMonFcm(0)".
        Assert.InRange(CountYellow(answered, 0, 115, 1280, 165), 300, 20_000);
    }

    /// <summary>
    /// The dimmed backdrop counts as dark too. The rectangle used is 600 × 75 = 45,000 pixels, so
    /// with no panel behind the text the count would pass the upper limit of 40,000.
    /// </summary>
    private static int CountDark(Screenshot shot, int x0, int y0, int x1, int y1) =>
        Count(shot, x0, y0, x1, y1, p => p.R < 120 && p.G < 120 && p.B < 120);

    /// <summary>
    /// The limit on blue keeps white text out, and the one on red the scene's background.
    /// </summary>
    private static int CountYellow(Screenshot shot, int x0, int y0, int x1, int y1) =>
        Count(shot, x0, y0, x1, y1, p => p.R > 150 && p.G > 110 && p.B < 110);

    private static int Count(Screenshot shot, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                n += test(shot[x, y]) ? 1 : 0;
            }
        }

        return n;
    }

    private Screenshot Shoot(string name, params string[] args)
    {
        var path = Path.Combine(_folder, name);
        var result = PlayerProcess.InWindow(["--package", Repository.Content, "--scene", "TestSdk", "--platform", "android", "--fixed-step", "--size", "1280x720", "--screenshot", path, .. args]);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(path), result.ToString());
        Assert.DoesNotContain("[error]", result.Output + result.Errors, StringComparison.Ordinal);
        var shot = new Screenshot(path);
        // The click and sample positions hold only at this size.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        return shot;
    }
}
