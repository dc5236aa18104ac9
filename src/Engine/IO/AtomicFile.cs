using System.Text;

namespace HotBag.Engine.IO;

/// <summary>
/// The one way files are written whole. The content goes to a temporary file beside the target, and only a
/// finished temporary file takes the target's name, in one rename, so a crash never leaves half a file under a
/// real name. Two forms: replace (any old file gives way) and create-only (an existing file is never touched).
/// </summary>
public static class AtomicFile
{
    /// <summary>Ends the name of every temporary file this writer makes.</summary>
    public const string TempSuffix = ".tmp";

    public static string TempPathFor(string target) => target + TempSuffix;

    /// <summary>Writes <paramref name="target"/> through <paramref name="write"/>, replacing any old file once the new one is whole.</summary>
    public static void Replace(string target, Action<Stream> write, Durability durability = Durability.Deferred)
    {
        ArgumentNullException.ThrowIfNull(write);
        var temp = TempPathFor(target);

        // Opened before the try: a temporary file this call could not open may be another writer's, not ours to delete.
        var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        try
        {
            using (file)
            {
                write(file);
                if (durability == Durability.Flushed)
                {
                    file.Flush(flushToDisk: true);
                }
            }

            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }

        if (durability == Durability.Flushed)
        {
            NativeFiles.Folder(FolderOf(target));
        }
    }

    public static void Replace(string target, byte[] bytes, Durability durability = Durability.Deferred)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Replace(target, stream => stream.Write(bytes), durability);
    }

    public static void ReplaceText(string target, string text, Durability durability = Durability.Deferred) =>
        Replace(target, Encoding.UTF8.GetBytes(text), durability);

    /// <summary>
    /// Creates <paramref name="target"/> holding <paramref name="bytes"/>, readable and writable by the user only,
    /// unless a file of that name exists. Of writers racing to create it exactly one wins; the others leave the
    /// winner's file as it is. True when this call created the file; it is then on the disk.
    /// </summary>
    public static bool CreateOnly(string target, ReadOnlySpan<byte> bytes)
    {
        if (File.Exists(target))
        {
            return false;
        }

        // A temporary file of its own, so racing writers never write into each other's.
        var temp = target + "." + Guid.NewGuid().ToString("N") + TempSuffix;
        try
        {
            using (var file = new FileStream(temp, UserOnly()))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            if (!NativeFiles.MoveNoReplace(temp, target))
            {
                return false;
            }
        }
        finally
        {
            DeleteQuietly(temp);
        }

        NativeFiles.Folder(FolderOf(target));
        return true;
    }

    /// <summary>Puts a finished temporary file in place of <paramref name="target"/>, replacing any old one.</summary>
    public static void Commit(string temp, string target) => File.Move(temp, target, overwrite: true);

    /// <summary>
    /// Gives a finished folder the name of a folder that is missing or empty, in one rename, with everything in
    /// it. False when that cannot be done in one step (the target holds something, or the platform cannot); the
    /// caller then moves the files one by one.
    /// </summary>
    public static bool CommitFolder(string temp, string target) => NativeFiles.ReplaceEmptyFolder(temp, target);

    /// <summary>Deletes a file if it can; a stray temporary file is harmless, as the next write of its target replaces it.</summary>
    public static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind, as above.
        }
    }

    private static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path))!;

    private static FileStreamOptions UserOnly()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return options;
    }
}
