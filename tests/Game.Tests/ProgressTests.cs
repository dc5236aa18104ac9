/*
 * Takes runs through Progress.Save and Progress.Load and checks what survives, what is corrected
 * and what is refused. Progress stores a RunState as a SaveData record through GameSaveData, so
 * some tests write or read that layer directly. The save location and the launcher settings are
 * process-wide, so each test starts on a fresh folder and resets the settings before and after.
 */
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Launcher;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Persistence;
using HotBag.Launcher.Update;
using hotfix.Flow;

namespace HotBag.Game.Tests;

[Collection(SaveCollection.Name)]
public sealed class ProgressTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-game-save-").FullName;
    private readonly HeadlessHost _host;

    public ProgressTests()
    {
        _host = new HeadlessHost(new EngineOptions { ApplicationDataPath = _folder, PersistentDataPath = _folder + "/persistent" });
        LauncherState.ResetAll();
        // Must follow ResetAll, which empties the version; the stored record is expected to carry
        // this one.
        GameCommon.version = "1.0.0";
    }

    public void Dispose()
    {
        _host.Dispose();
        LauncherState.ResetAll();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_saved_run_continues_where_it_was_with_its_rooms_and_earnings()
    {
        var run = new RunState { Level = 2, Room = 3, PlaySeconds = 95.7, Kills = 14, Bosses = 0, Gold = 61, Rank = 3, Experience = 4.5f, Health = 7, Deaths = 1, UserId = "desktop-player-0001", RunId = "1a2b" };
        run.Marks.Add(RunState.Cleared(2, 0));
        run.Marks.Add(RunState.Used(2, 1, 4));

        Assert.True(Progress.Save(run));
        var (back, damage) = Progress.Load();

        Assert.Null(damage);
        Assert.NotNull(back);
        // Play time is kept in whole seconds, so 95.7 comes back as 95.0, while the fractional
        // Experience of 4.5 survives.
        Assert.Equal((2, 3, 95.0, 14, 61, 3, 4.5f, 7, 1), (back.Level, back.Room, back.PlaySeconds, back.Kills, back.Gold, back.Rank, back.Experience, back.Health, back.Deaths));
        Assert.Equal(("desktop-player-0001", "1a2b"), (back.UserId, back.RunId));
        Assert.True(back.IsCleared(2, 0));
        Assert.False(back.IsCleared(2, 1));
        Assert.Contains(RunState.Used(2, 1, 4), back.Marks);
        // Reads the raw record to pin the field mapping: Level goes to mapid, Room to mpid and
        // Gold to addGold.
        var stored = GameSaveData.read()!;
        Assert.Equal(("1.0.0", 2, 3, 14, 61), (stored.version, stored.mapid, stored.mpid, stored.killCount, stored.addGold));
    }

    /// <summary>
    /// At lv 3 the limit is 10 hearts: 0 and -3 are refilled to 10, 99 is cut to 10, and 5 is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-3, 10)]
    [InlineData(99, 10)]
    [InlineData(5, 5)]
    public void A_run_saved_while_down_or_beyond_its_hearts_starts_within_them(int saved, int expected)
    {
        Assert.Equal(expected, Progress.FromSave(new SaveData { mapid = 1, lv = 3, hp = saved })!.Health);
    }

    [Fact]
    public void No_save_and_a_save_without_a_level_offer_nothing_to_continue()
    {
        Assert.Equal((null, null), Progress.Load());
        // A mapid of 0 means no level was begun, so the gold alone does not make a run, and no
        // damage is reported either.
        GameSaveData.save(new SaveData { mapid = 0, addGold = 5 });
        Assert.Equal((null, null), Progress.Load());
    }

    [Fact]
    public void A_damaged_save_is_reported_and_left_for_a_new_game_to_replace()
    {
        // Nothing has been saved yet in this fresh folder, so the directory may not exist.
        Directory.CreateDirectory(Path.GetDirectoryName(GameSaveData.SaveFilePath)!);
        File.WriteAllBytes(GameSaveData.SaveFilePath, [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 0x0C, 7]);

        var (run, damage) = Progress.Load();

        Assert.Null(run);
        Assert.NotNull(damage);
        // Damage must not block saving: the new run overwrites the bad file and loads again as
        // level 1.
        Assert.True(Progress.Save(new RunState { Level = 1 }));
        Assert.Equal(1, Progress.Load().Run!.Level);
        Assert.StartsWith(_folder + "/persistent/hotbag/", HotBagConfig.DataPath, StringComparison.Ordinal);
    }
}

/// <summary>
/// Test classes that name this collection do not run in parallel with each other, which the shared
/// save state needs.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SaveCollection
{
    public const string Name = "the process's save file and settings";
}
