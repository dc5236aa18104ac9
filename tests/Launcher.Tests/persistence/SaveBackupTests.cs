/*
 * Checks how saving, reading and clearing treat the current save, its backup and the damaged copy.
 * xUnit creates the class anew for each test, so every case starts on an empty SaveFolder and
 * removes it afterwards. The tests write through GameSaveData, sometimes overwrite the save file
 * with bad bytes, then look at the files and at what the next read returns.
 */
using HotBag.Launcher.Persistence;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Tests.Persistence;

/// <summary>One backup of the last good save: a damaged save is kept aside and the backup takes its place.</summary>
[Collection(PersistenceCollection.Name)]
public sealed class SaveBackupTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    [Fact]
    public void Each_save_keeps_the_one_before_as_the_backup()
    {
        GameSaveData.save(new SaveData { mapid = 1 });
        // A first save has no predecessor, so no backup may appear.
        Assert.False(File.Exists(_folder.DataPath + LauncherFiles.SaveBackup));

        GameSaveData.save(new SaveData { mapid = 2 });
        GameSaveData.save(new SaveData { mapid = 3 });

        Assert.Equal(3, GameSaveData.read()!.mapid);
        // Only one generation is kept: after 1, 2 and 3 the backup holds 2.
        Assert.Equal(2, ((SaveData)GameSaveData.readTable(_folder.DataPath + LauncherFiles.SaveBackup)!).mapid);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_damaged_save_is_reported_kept_aside_and_the_next_read_finds_the_last_good_one(bool withBackup)
    {
        // Two saves are needed to get a backup; it then holds 7 while the current save holds 8.
        if (withBackup)
        {
            GameSaveData.save(new SaveData { mapid = 7 });
            GameSaveData.save(new SaveData { mapid = 8 });
        }

        // These 14 bytes start a 17-byte stream header and stop inside its last field.
        var damaged = new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 9 };
        File.WriteAllBytes(_folder.SavePath, damaged);

        Assert.ThrowsAny<Exception>(() => GameSaveData.read());

        Assert.Equal(damaged, File.ReadAllBytes(_folder.DataPath + LauncherFiles.SaveDamaged));
        // The failed read has moved the state on: this second one returns the backup's 7, or null
        // when there was none.
        Assert.Equal(withBackup ? 7 : null, GameSaveData.read()?.mapid);
    }

    [Fact]
    public void A_damaged_save_never_replaces_the_backup()
    {
        GameSaveData.save(new SaveData { mapid = 5 });
        GameSaveData.save(new SaveData { mapid = 6 });
        File.WriteAllBytes(_folder.SavePath, [1, 2, 3]);

        GameSaveData.save(new SaveData { mapid = 9 });

        // Saves 5 and 6 left 5 as the backup; the unreadable bytes that replaced 6 must not push
        // it out.
        Assert.Equal(5, ((SaveData)GameSaveData.readTable(_folder.DataPath + LauncherFiles.SaveBackup)!).mapid);
        Assert.Equal(9, GameSaveData.read()!.mapid);
    }

    [Fact]
    public void Clear_removes_the_backup_too()
    {
        GameSaveData.save(new SaveData { mapid = 1 });
        GameSaveData.save(new SaveData { mapid = 2 });

        GameSaveData.clear();

        Assert.Null(GameSaveData.read());
        Assert.False(File.Exists(_folder.DataPath + LauncherFiles.SaveBackup));
    }

    public void Dispose() => _folder.Dispose();
}
