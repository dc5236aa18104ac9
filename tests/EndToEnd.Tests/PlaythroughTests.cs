using HotBag.Engine.Input;
using HotBag.Engine.Rendering;
using HotBag.Launcher.Components;
using HotBag.Launcher.Persistence;
using HotBag.Tool.Serve;

namespace HotBag.EndToEnd.Tests;

/// <summary>
/// The built game played headless by a script: it signs in on the store channel through the desktop stand-ins,
/// starts a new game, shoots the first room's monsters with the mouse, and walks through the opened doorway.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PlaythroughTests(BuiltGame built) : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-play-").FullName.Replace('\\', '/');

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_hero_clears_the_first_room_the_save_holds_it_and_the_doorway_leads_on()
    {
        BuiltGame.Copy(built.Package, _folder + "/package");
        BuiltGame.Copy(built.Server, _folder + "/server");
        await using var server = await DevServer.StartAsync(_folder + "/server", 0, _ => { });
        PlayedGame.Configure(_folder + "/server", server.Address.ToString(), channel: 1);
        using var start = new PlayedGame(_folder + "/package", _folder + "/persistent", server.Address + "config.json");

        var play = start.Title();
        Assert.Contains("已登录：desktop-player-0001", start.Game.Find("Status")!.GetComponent<HotBag.Engine.UI.Label>()!.Text, StringComparison.Ordinal);
        play.Click();
        start.Host.RunFrame();

        // The script: aim the mouse at the nearest monster and hold the button until none is left.
        var camera = start.Game.Find("Camera")!.GetComponent<Camera>()!;
        var input = start.Game.Input;
        var monstersAtStart = start.All<MonsterConfig>().Count;
        var boltsSeen = 0;
        var cleared = start.RunUntil(() =>
        {
            var monsters = start.All<MonsterConfig>();
            boltsSeen = Math.Max(boltsSeen, start.All<BulletConfig>().Count);
            if (monsters.Count == 0)
            {
                return true;
            }

            var p = monsters[0].Transform.Position;
            input.SetMousePosition(camera.WorldToScreen(p, 1280, 720));
            input.SetMouseButton(MouseButton.Left, true);
            return false;
        }, maxFrames: 60 * 40);
        input.SetMouseButton(MouseButton.Left, false);

        Assert.True(cleared, "the room's monsters still stand");
        Assert.Equal(2, monstersAtStart);
        Assert.True(boltsSeen > 0);
        Assert.True(start.Host.Capture.Contains("game: level 1 room 0 cleared (2 kills)"), string.Join("\n", start.Host.Capture.Errors));
        var save = GameSaveData.read()!;
        Assert.Equal((1, 0, 2, "desktop-player-0001"), (save.mapid, save.mpid, save.killCount, save.userid));
        Assert.Contains("cleared:1:0", save.data!);
        Assert.True(save.hp > 0);

        // Walk to the doorway on the right and through it into the next room, which is saved on arrival.
        var hero = start.Game.Find("Hero")!.Transform;
        var door = start.Game.Find("Door 0-1")!.Transform.Position;
        Assert.True(start.RunUntil(() =>
        {
            var to = door - hero.Position;
            input.SetKey(Key.D, to.X > 0.1f);
            input.SetKey(Key.A, to.X < -0.1f);
            input.SetKey(Key.W, to.Y > 0.1f);
            input.SetKey(Key.S, to.Y < -0.1f);
            return start.Game.Find("Room 0") is null && start.Game.Find("Room 1") is not null;
        }, maxFrames: 60 * 10), $"the hero stopped at {hero.Position} before the doorway at {door}");
        foreach (var key in new[] { Key.A, Key.D, Key.W, Key.S })
        {
            input.SetKey(key, false);
        }

        Assert.Equal(1, GameSaveData.read()!.mpid);
        Assert.True(start.All<MonsterConfig>().Count > 0, "the next room's monsters did not come");
        Assert.DoesNotContain(start.Host.Capture.Errors, e => !e.Contains("debug service", StringComparison.Ordinal));
    }
}
