using HotBag.Launcher.Boot;
using HotBag.Launcher.Persistence;

namespace hotfix.Flow;

/// <summary>
/// The run kept in the launcher's save record: <c>mapid</c> the level, <c>mpid</c> the room, <c>gametime</c>
/// the seconds played, <c>killCount</c>, <c>killBoss</c>, <c>addGold</c> the gold, <c>hp</c>, <c>lv</c> the
/// rank, <c>exp</c>, <c>deadcount</c> the revives, <c>data</c> the cleared rooms and used objects.
/// </summary>
public static class Progress
{
    public const int PlayerId = 1;

    public static SaveData ToSave(RunState run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return new SaveData
        {
            version = GameCommon.version,
            userid = run.UserId,
            RandomStr = run.RunId,
            mapid = run.Level,
            playerid = PlayerId,
            gametime = (int)run.PlaySeconds,
            killCount = run.Kills,
            killBoss = run.Bosses,
            addGold = run.Gold,
            mpid = run.Room,
            hp = run.Health,
            lv = run.Rank,
            exp = run.Experience,
            deadcount = run.Deaths,
            data = [.. run.Marks.Order(StringComparer.Ordinal)],
        };
    }

    /// <summary>The run a save holds; null when it holds none (a new game is all there is to offer).</summary>
    public static RunState? FromSave(SaveData? save)
    {
        if (save is null || save.mapid <= 0)
        {
            return null;
        }

        var run = new RunState
        {
            Level = save.mapid,
            Room = Math.Max(save.mpid, 0),
            PlaySeconds = Math.Max(save.gametime, 0),
            Kills = save.killCount,
            Bosses = save.killBoss,
            Gold = save.addGold,
            Rank = Math.Max(save.lv, 1),
            Experience = Math.Max(save.exp, 0),
            Deaths = save.deadcount,
            UserId = save.userid ?? string.Empty,
            RunId = save.RandomStr ?? string.Empty,
        };

        // A save made while the hero was down (or from a file missing the member) starts with full health.
        run.Health = save.hp > 0 ? Math.Min(save.hp, run.MaxHealth) : run.MaxHealth;
        foreach (var mark in save.data ?? [])
        {
            run.Marks.Add(mark);
        }

        return run;
    }

    /// <summary>What the save file offers at the title: a run to continue, nothing, or a damaged file.</summary>
    public static (RunState? Run, string? Damage) Load()
    {
        try
        {
            return (FromSave(GameSaveData.read()), null);
        }
        catch (Exception e) when (e is IOException or System.Runtime.Serialization.SerializationException or UnauthorizedAccessException or InvalidCastException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Writes the run; a failure is logged and the game goes on (the last good save stays).</summary>
    public static bool Save(RunState run)
    {
        try
        {
            GameSaveData.save(ToSave(run));
            return true;
        }
        catch (Exception e) when (e is IOException or System.Runtime.Serialization.SerializationException or UnauthorizedAccessException)
        {
            HotBag.Engine.Logging.Debug.LogError("game: the save could not be written: " + e.Message);
            return false;
        }
    }
}
