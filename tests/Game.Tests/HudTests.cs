/*
 * Checks that Hud rebuilds its label texts only when the values behind them change, by repeating
 * an update with equal inputs and measuring allocations. A headless host on a temporary folder
 * supplies the game that the HUD's objects belong to.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using hotfix.Flow;
using hotfix.Ui;

namespace HotBag.Game.Tests;

public sealed class HudTests : IDisposable
{
    private const string Level = "深窟 Cave";
    private const string Room = "石像王座 Golem Throne";

    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-game-hud-").FullName;
    private readonly HeadlessHost _host;

    public HudTests() => _host = new HeadlessHost(new EngineOptions { ApplicationDataPath = _folder, PersistentDataPath = _folder + "/persistent" });

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_frame_formats_a_label_only_when_its_value_changes()
    {
        var hud = new Hud(new GameObject(_host.Game, "UI").Transform, (_, _) => null);
        var run = new RunState { Gold = 61, Rank = 3, Health = 6 };
        var size = new Vector2(1280, 720);
        // This first update formats the labels, so that their cost stays outside the measured
        // frames below.
        hud.Update(1 / 60f, run, Level, Room, ("石像 Golem", 0.5f), 20, size);
        Assert.Equal(("61", "深窟 Cave    石像王座 Golem Throne"), (hud.Gold, hud.Place));

        Assert.Equal(0, Allocations.Least(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                hud.Update(1 / 60f, run, Level, Room, ("石像 Golem", 0.5f), 20, size);
            }
        }));

        // Gold and room change while the level stays, so the place label must be rebuilt even
        // though only one of its two halves differs.
        run.Gold = 75;
        hud.Update(1 / 60f, run, Level, "王座 Throne", null, 20, size);
        Assert.Equal(("75", "深窟 Cave    王座 Throne"), (hud.Gold, hud.Place));
    }
}
