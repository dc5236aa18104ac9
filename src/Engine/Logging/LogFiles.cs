namespace HotBag.Engine.Logging;

/// <summary>
/// The log files of one folder: each start writes a fresh "player.log" and keeps the previous starts as
/// "player.1.log" (the last) to "player.4.log". A player that finds "player.log" in use by another one on the
/// same folder takes the next free slot, "player-2.log" with its own older files, and never rotates the
/// first one's files away. A slot is held by an exclusive lock on its ".lock" file for the whole run.
/// </summary>
public static class LogFiles
{
    /// <summary>Starts kept per slot: the current one and four before it.</summary>
    public const int KeptStarts = 5;

    /// <summary>Players that can log to one folder at once; one more writes no file.</summary>
    public const int MaxSlots = 8;

    /// <summary>Opens the log of a new start in <paramref name="folder"/>: a free slot, its older files moved along.</summary>
    /// <exception cref="IOException">The folder cannot be written, or every slot is in use.</exception>
    public static FileLogSink Open(string folder, string name, Func<DateTimeOffset> wallTime, long maxBytes = FileLogSink.DefaultMaxBytes)
    {
        Directory.CreateDirectory(folder);
        for (var slot = 1; slot <= MaxSlots; slot++)
        {
            var stem = Path.Combine(folder, slot == 1 ? name : $"{name}-{slot}");
            if (TryLock(stem + ".lock") is not { } held)
            {
                continue;
            }

            try
            {
                var path = stem + ".log";
                var mode = Rotate(stem) ? FileMode.Create : FileMode.Append;
                // No buffer of our own: each line is one write, and a failing write loses only that line.
                var stream = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                return new FileLogSink(stream, path, wallTime, maxBytes, held);
            }
            catch
            {
                held.Dispose();
                throw;
            }
        }

        throw new IOException($"{folder}: {MaxSlots} players already write their logs here");
    }

    private static FileStream? TryLock(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    /// <summary>Moves stem.log to stem.1.log and so on, dropping the oldest; false when a file would not move.</summary>
    private static bool Rotate(string stem)
    {
        try
        {
            File.Delete($"{stem}.{KeptStarts - 1}.log");
            for (var i = KeptStarts - 2; i >= 1; i--)
            {
                if (File.Exists($"{stem}.{i}.log"))
                {
                    File.Move($"{stem}.{i}.log", $"{stem}.{i + 1}.log");
                }
            }

            if (File.Exists(stem + ".log"))
            {
                File.Move(stem + ".log", stem + ".1.log");
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Someone holds an old file open (a viewer on Windows): this start adds to the newest file instead.
            return false;
        }
    }
}
