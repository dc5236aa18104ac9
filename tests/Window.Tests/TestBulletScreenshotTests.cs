/*
 * Takes three pictures of the TestBullet scene, each from its own player run: before the click,
 * shortly after it and much later. Fixed steps make the frame numbers comparable between runs. The
 * projectile and its trail are told apart by colour, counted over the middle band of the picture.
 */
namespace HotBag.Window.Tests;

/// <summary>The projectile-end test scene in a real window: the projectile goes, its kept effects fade out behind it.</summary>
[Collection(WindowCollection.Name)]
public sealed class TestBulletScreenshotTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-bullet-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void After_the_projectile_is_destroyed_its_effects_stay_until_they_are_removed_two_seconds_later()
    {
        // The button's centre is (640, 640); pressed on frame 60, clicked on frame 61.
        var flying = Shoot("flying.png", "--at-frame", "60");
        var after = Shoot("after.png", "--click", "640,640@60", "--at-frame", "75");
        var later = Shoot("later.png", "--click", "640,640@60", "--at-frame", "250");

        Assert.True(Count(flying, IsRed) > 2000, "the projectile's sprite is missing before the click");
        Assert.True(Count(flying, IsWarm) > 100, "no trail behind the projectile");
        // Not zero, because the trail is still there and its pixels with little green can pass
        // IsRed as well.
        Assert.True(Count(after, IsRed) < 50, "the projectile is still drawn after its end");
        Assert.True(Count(after, IsWarm) > 100, "the kept trail went with the projectile");
        Assert.Equal(0, Count(later, IsWarm));
        Assert.True(Count(later, IsRed) < 50);
    }

    /// <summary>
    /// Overlaps with IsWarm for green from 61 to 89: (200, 80, 50) passes both.
    /// </summary>
    private static bool IsRed((int R, int G, int B) p) => p.R > 150 && p.G < 90 && p.B < 90;

    private static bool IsWarm((int R, int G, int B) p) => p.R > 180 && p.G > 60 && p.B < 120;

    // The world part of the picture, between the title and the button.
    private static int Count(Screenshot shot, Func<(int R, int G, int B), bool> test)
    {
        // Rows 120 to 579 are read over the full width; colours in the title or button would
        // otherwise be counted.
        var n = 0;
        for (var y = 120; y < 580; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                if (test(shot[x, y]))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private Screenshot Shoot(string name, params string[] args)
    {
        var path = Path.Combine(_folder, name);
        var result = PlayerProcess.InWindow(["--package", Repository.Content, "--scene", "TestBullet", "--fixed-step", "--size", "1280x720", "--screenshot", path, .. args]);
        Assert.True(result.ExitCode == 0 && File.Exists(path), result.ToString());
        // The size is not asserted here, so Count takes its right edge from the picture.
        return new Screenshot(path);
    }
}
