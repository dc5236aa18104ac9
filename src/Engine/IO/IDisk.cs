using Microsoft.Win32.SafeHandles;

namespace HotBag.Engine.IO;

/// <summary>
/// The disk as a download sees it: how much room is left, the writes of a body, and one flush for a whole batch
/// of files. <see cref="LocalDisk"/> is the real one; tests put a disk that fills up in its place.
/// </summary>
public interface IDisk
{
    /// <summary>Bytes free for new files on the disk that holds <paramref name="path"/>; null when the platform cannot say.</summary>
    long? FreeBytes(string path);

    /// <summary>Writes <paramref name="bytes"/> at <paramref name="offset"/> of an open file. A full disk throws an <see cref="IOException"/>.</summary>
    void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset);

    /// <summary>
    /// Makes <paramref name="files"/>, all written under <paramref name="folder"/> and moved into place, durable
    /// together: one flush of the file system where the platform allows, one per file elsewhere.
    /// </summary>
    void Flush(string folder, IReadOnlyCollection<string> files);
}
