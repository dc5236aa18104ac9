using Microsoft.Win32.SafeHandles;

namespace HotBag.Engine.IO;

/// <summary>The machine's own disks.</summary>
public sealed class LocalDisk : IDisk
{
    public static readonly LocalDisk Instance = new();

    private LocalDisk()
    {
    }

    // From the nearest existing folder: the file and its folders may not exist yet.
    public long? FreeBytes(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            while (folder is not null)
            {
                try
                {
                    return new DriveInfo(folder).AvailableFreeSpace;
                }
                catch (Exception e) when (e is DirectoryNotFoundException or FileNotFoundException or DriveNotFoundException)
                {
                    folder = Path.GetDirectoryName(folder);
                }
            }

            return null;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset) => RandomAccess.Write(file, bytes, offset);

    // A flush per file made 4,000 small files take 1.1 s instead of 0.2 s; one flush of the file system costs one
    // journal commit however many files it covers. It also writes back what other programs left dirty on the same
    // file system, which a busy machine pays for, but once.
    public void Flush(string folder, IReadOnlyCollection<string> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (files.Count == 0 || NativeFiles.FileSystemOf(folder))
        {
            return;
        }

        foreach (var file in files)
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.ReadWrite);
            RandomAccess.FlushToDisk(handle);
        }

        foreach (var parent in files.Select(f => Path.GetDirectoryName(Path.GetFullPath(f))!).Distinct())
        {
            NativeFiles.Folder(parent);
        }
    }
}
