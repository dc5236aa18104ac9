using HotBag.Engine.IO;
using HotBag.Launcher.Settings;
using Microsoft.Win32.SafeHandles;

namespace HotBag.Launcher.Tests.Update;

/// <summary>
/// A disk for update tests: it writes to the real files, but can fill up after a number of bytes, after which
/// every write fails as a full disk fails it (ENOSPC); and it records each flush instead of making one.
/// </summary>
public sealed class FakeDisk : IDisk
{
    // What .NET reports a full disk with on Linux: the errno of ENOSPC.
    private const int NoSpaceErrno = 28;

    private readonly Lock _lock = new();
    private long _written;

    /// <summary>Bytes the disk takes in all before it is full; null never fills.</summary>
    public long? FillsUpAfter { get; set; }

    /// <summary>What the free-space check is told; null, as where the platform cannot say.</summary>
    public long? ReportedFreeBytes { get; set; }

    public List<FlushSeen> Flushes { get; } = [];

    public long? FreeBytes(string path) => ReportedFreeBytes;

    public void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset)
    {
        int fits;
        lock (_lock)
        {
            fits = FillsUpAfter is { } cap ? (int)Math.Clamp(cap - _written, 0, bytes.Length) : bytes.Length;
            _written += fits;
        }

        RandomAccess.Write(file, bytes[..fits], offset);
        if (fits < bytes.Length)
        {
            throw new IOException("No space left on device", NoSpaceErrno);
        }
    }

    public void Flush(string folder, IReadOnlyCollection<string> files)
    {
        var manifest = folder + LauncherFiles.Manifest;
        Flushes.Add(new FlushSeen(folder, [.. files], File.Exists(manifest) ? File.ReadAllText(manifest) : null));
    }

    /// <summary>One flush: the folder, the files it covered and the local manifest's text at that moment.</summary>
    public sealed record FlushSeen(string Folder, string[] Files, string? ManifestThen);
}
