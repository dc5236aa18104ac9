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
    private const string Extra = "assets/extra.bin";

    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-boot-window-").FullName;

    public BootScreenshotTests()
    {
        var build = PlayerProcess.Tool("build", "--content", Repository.Content, "--package", Package, "--server", Server,
            "--key", Path.Combine(_folder, "key.pem"), "--project", Repository.HotFixProject);
        Assert.True(build.ExitCode == 0, build.ToString());

        // One file on the server that the package lacks, so the update has exactly one download to make.
        var extra = RandomNumberGenerator.GetBytes(256 * 1024);
        File.WriteAllBytes(Path.Combine(Server, Extra), extra);
        File.AppendAllText(Path.Combine(Server, "assets", "files.txt"), $"extra.bin|{System.Convert.ToHexStringLower(MD5.HashData(extra))}\n");
    }

    private string Package => Path.Combine(_folder, "package");

    private string Server => Path.Combine(_folder, "server");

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

    private static (int Left, int Right) BrightExtent(Screenshot shot, int y0, int y1, int x0, int x1)
    {
        var left = shot.Width;
        var right = -1;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = shot[x, y];
                if (r > 200 && g > 200 && b > 200)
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
