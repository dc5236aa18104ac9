using System.Runtime.Serialization;
using HotBag.Engine;
using HotBag.Engine.IO;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Persistence;

/// <summary>
/// The save file and the data-table files of the hot-fix logic, each one MS-NRBF stream. Writes go through the
/// atomic writer, so a crash mid-write keeps the previous file whole, and are flushed with their folder before
/// they return: a save the game reported done survives a power cut. Reads accept only the launcher's record
/// classes, those of the hot-fix assemblies the host loaded and those registered here; a write of anything else
/// is refused before a file is touched.
/// </summary>
#pragma warning disable IDE1006 // Operation names are a contract with the hot-fix logic.
public static class GameSaveData
{
    private const string savefilename = LauncherFiles.Save;

    /// <summary>The save file: the data folder + "gamesave.txt".</summary>
    public static string SaveFilePath => HotBagConfig.DataPath + savefilename;

    /// <summary>The last good save before the current one, put back when the current one cannot be read.</summary>
    public static string BackupFilePath => HotBagConfig.DataPath + LauncherFiles.SaveBackup;

    /// <summary>Where a save that could not be read is kept aside, so nothing the player had is deleted.</summary>
    public static string DamagedFilePath => HotBagConfig.DataPath + LauncherFiles.SaveDamaged;

    public static void save(SaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var path = SaveFilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        KeepBackup(path);
        Write(data, path);
    }

    /// <summary>
    /// The stored save, or null when there is none yet or the file holds another record. A save that cannot be
    /// read is reported as an error, as ever; but first it is kept aside and the last good save put in its place,
    /// so the next read finds that one (and with no backup, no save).
    /// </summary>
    public static SaveData? read()
    {
        var path = SaveFilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            return (SaveData?)Read(path, typeof(SaveData));
        }
        catch (Exception e) when (e is IOException or SerializationException && File.Exists(path))
        {
            Recover(path);
            throw;
        }
    }

    public static void clear()
    {
        foreach (var path in new[] { SaveFilePath, BackupFilePath })
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
    }

    /// <summary>
    /// Writes a serializable record, or a list of values or records, to <paramref name="path"/>; its class decides
    /// what the stream holds. What <see cref="readTable"/> would refuse is refused here, naming the class.
    /// </summary>
    public static void saveTable(object data, string path)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(path);
        Write(data, path);
    }

    /// <summary>The root record stored at <paramref name="path"/>, whatever its allowed class, or null for an empty file.</summary>
    public static object? readTable(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Read(path, null);
    }

    /// <summary>
    /// Allows a serializable record class, and the record classes its members reach, in the files read here.
    /// The hot-fix assemblies the host loads need none of it: their record classes are allowed while they are
    /// loaded. A class of the same full name allowed before (from an earlier load) is replaced.
    /// </summary>
    public static void registerType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        RecordTypes.Register(type);
    }

    private static void Write(object data, string path)
    {
        try
        {
            // A class the format cannot hold fails here, before any file exists.
            NrbfWriter.Check(data);
        }
        catch (NotSupportedException e)
        {
            throw Fail(new SerializationException($"cannot save to {path}: {e.Message}", e));
        }

        try
        {
            AtomicFile.Replace(path, stream => NrbfWriter.Write(stream, data), Durability.Flushed);
        }
        catch (Exception e)
        {
            throw Fail(e is NotSupportedException
                ? new SerializationException($"cannot save to {path}: {e.Message}", e)
                : new IOException($"cannot save to {path}: {e.Message}", e));
        }
    }

    private static object? Read(string path, Type? onlyIf)
    {
        byte[] payload;
        try
        {
            using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.Read);
            if (stream.Length == 0)
            {
                return null;
            }

            if (stream.Length > Array.MaxLength)
            {
                throw new IOException("the file is too large to be a save");
            }

            payload = new byte[stream.Length];
            stream.ReadExactly(payload);
        }
        catch (IOException e)
        {
            throw Fail(new IOException($"cannot read {path}: {e.Message}", e));
        }
        catch (UnauthorizedAccessException e)
        {
            throw Fail(new IOException($"cannot read {path}: {e.Message}", e));
        }

        try
        {
            return NrbfReader.Read(payload, onlyIf);
        }
        catch (SerializationException e)
        {
            throw Fail(new SerializationException($"cannot read {path}: {e.Message}", e));
        }
    }

    // Only a save that reads back is worth keeping: a damaged one must never push the last good one out.
    private static void KeepBackup(string path)
    {
        byte[] current;
        try
        {
            current = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Game.Current?.Log.Error($"the save {path} cannot be read, so it is not kept as the backup: {e.Message}");
            return;
        }

        try
        {
            if (current.Length == 0 || NrbfReader.Read(current, typeof(SaveData)) is not SaveData)
            {
                return;
            }
        }
        catch (SerializationException)
        {
            return;
        }

        AtomicFile.Replace(BackupFilePath, current, Durability.Flushed);
    }

    private static void Recover(string path)
    {
        try
        {
            AtomicFile.Commit(path, DamagedFilePath);
            var backup = BackupFilePath;
            if (File.Exists(backup))
            {
                AtomicFile.Replace(path, File.ReadAllBytes(backup), Durability.Flushed);
                Game.Current?.Log.Info($"the save could not be read; it was kept as {DamagedFilePath} and the last good save put back");
            }
            else
            {
                Game.Current?.Log.Info($"the save could not be read; it was kept as {DamagedFilePath}, and there is no earlier save");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Game.Current?.Log.Error($"the damaged save could not be set aside: {e.Message}");
        }
    }

    private static Exception Fail(Exception error)
    {
        Game.Current?.Log.Error(error.Message);
        return error;
    }
}
#pragma warning restore IDE1006
