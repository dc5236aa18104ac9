using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace HotBag.Window.Tests;

/// <summary>
/// The demo package built by the developers' command line, booted in a real window under Xvfb against a server on
/// 127.0.0.1: the welcome view while a download is held in flight, then the running game logic.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BootScreenshotTests : IDisposable
{
    private const string Extra = "assets/tables/extra.bin";

    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-boot-window-").FullName;

    public BootScreenshotTests()
    {
        var build = PlayerProcess.Tool("build", "--content", Repository.Content, "--package", Package, "--server", Server,
            "--key", Key, "--project", Repository.HotFixProject);
        Assert.True(build.ExitCode == 0, build.ToString());

        // Release 2 has one file more, which the package lacks, so the update has exactly one download to make. It
        // is published as releases are, signed and built over the previous server folder.
        var content = Path.Combine(_folder, "content-2");
        CopyTree(Repository.Content, content);
        File.WriteAllBytes(Path.Combine(content, "tables", "extra.bin"), RandomNumberGenerator.GetBytes(2 << 20));
        var release2 = PlayerProcess.Tool("build", "--content", content, "--package", Path.Combine(_folder, "package-2"), "--server", Server,
            "--key", Key, "--assembly", Path.Combine(Package, "StreamingAssets", "tovrelhot.dll"));
        Assert.True(release2.ExitCode == 0, release2.ToString());
    }

    private string Key => Path.Combine(_folder, "key.pem");

    private string Package => Path.Combine(_folder, "package");

    private string Server => Path.Combine(_folder, "server");

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_welcome_view_shows_the_download_count_and_then_hands_over_to_the_game()
    {
        using var server = FaultServer.Start(Server);
        server.Faults[Extra] = Fault.Gated;
        PointPackageAt(server.BaseUrl);

        var downloading = Shoot("downloading.png", "data-1", 150);
        server.OpenGate();
        var running = Shoot("running.png", "data-2", 300);

        // "正在更新资源(0/1)" in the status bar (y 464..536 at scale 2, centred on x 616) is wider than any other
        // status text of the view ("检测更新数据" spans about 520..712); the running dots sit further right.
        var (left, right) = BrightExtent(downloading, 470, 530, 130, 1000);
        Assert.True(left is > 440 and < 500 && right is > 735 and < 800, $"status text spans x {left}..{right}");
        Assert.True(Screenshot.Near(downloading[130, 500], (0x2C, 0x3A, 0x4F)), $"status bar {downloading[130, 500]}");

        // Under it the bar (y 558..578, x 120..1160 at scale 2) is gold up to the half that the server let through,
        // the rest still the track's blue, and the bytes line below it ("1.0 MB / 2.0 MB · …") is drawn.
        Assert.True(downloading.Count(130, 566, 620, 571, IsGold) > 0.95 * 490 * 5, $"bar filled at the left {downloading[300, 568]}");
        Assert.True(downloading.Count(660, 566, 1150, 571, (r, g, b) => Screenshot.Near((r, g, b), (0x2C, 0x3A, 0x4F))) > 0.95 * 490 * 5, $"bar empty at the right {downloading[900, 568]}");
        var (textLeft, textRight) = BrightExtent(downloading, 592, 636, 120, 1160, level: 150);
        Assert.True(textLeft is > 250 and < 560 && textRight is > 720 and < 1030, $"bytes line spans x {textLeft}..{textRight}");

        // The game: the welcome view is gone; the title's golden name sits at the top, the hero in the middle.
        Assert.False(Screenshot.Near(running[130, 500], (0x2C, 0x3A, 0x4F)), "the welcome view is still up");
        Assert.True(running.Count(480, 60, 800, 150, IsGold) > 1500, "no title at the top");
        Assert.True(CountBlue(running, 580, 270, 700, 350) > 300, "no hero in the middle");
    }

    [Fact]
    public void The_first_room_shows_its_walls_the_hero_and_a_monster()
    {
        using var server = FaultServer.Start(Server);
        PointPackageAt(server.BaseUrl);

        // Start is clicked as soon as the title is up; a second later the room's two slimes come on.
        var room = Shoot("room.png", "data-3", 260, "--click", "640,510@200");

        // At 64 pixels a tile the room fills the window: brick walls down both sides, the hero in the middle in
        // his red cloak and blue hood, and a green slime to his right.
        Assert.True(room.Count(0, 60, 60, 660, IsWall) > 8000, "no wall on the left");
        Assert.True(room.Count(1220, 60, 1280, 280, IsWall) > 3000, "no wall on the right");
        Assert.True(room.Count(590, 300, 690, 420, (r, g, b) => r > 150 && g < 90 && b < 80) > 300, "no hero in the middle");
        Assert.True(room.Count(590, 300, 690, 420, (r, g, b) => b > r + 40 && b > 100) > 150, "no hood on the hero");
        Assert.True(room.Count(700, 100, 1200, 650, (r, g, b) => g > 150 && r < 150 && b < 130) > 400, "no slime right of the hero");
    }

    // The forest's brown brick, light or shaded.
    private static bool IsWall(int r, int g, int b) => r > 45 && r < 150 && r > g + 6 && g > b + 4 && r - b > 15;

    private static bool IsGold(int r, int g, int b) => r > 200 && g > 150 && b < 120;

    private void PointPackageAt(string url)
    {
        var assets = Path.Combine(Package, "StreamingAssets");
        File.WriteAllText(Path.Combine(assets, "info.json"), new JsonObject { ["AndroidUrl"] = url + "config.json" }.ToJsonString());
        File.WriteAllText(Path.Combine(Server, "config.json"), new JsonObject { ["version"] = "9.9.9", ["resUrl"] = url, ["channel"] = 0 }.ToJsonString());
    }

    private Screenshot Shoot(string name, string dataFolder, int frame, params string[] more)
    {
        var path = Path.Combine(_folder, name);
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_folder, dataFolder), ["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config"), ["XDG_RUNTIME_DIR"] = _folder };
        var result = PlayerProcess.InWindow(environment, ["--package", Package, "--fixed-step", "--size", "1280x720", "--screenshot", path, "--at-frame", frame.ToString(System.Globalization.CultureInfo.InvariantCulture), .. more]);
        Assert.True(result.ExitCode == 0 && File.Exists(path), result.ToString());
        return new Screenshot(path);
    }

    private static (int Left, int Right) BrightExtent(Screenshot shot, int y0, int y1, int x0, int x1, int level = 200)
    {
        var left = shot.Width;
        var right = -1;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = shot[x, y];
                if (r > level && g > level && b > level)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }

        return (left, right);
    }

    private static int CountBlue(Screenshot shot, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = shot[x, y];
                if (b > 150 && r < 100)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
