using System.Security.Cryptography;
using HotBag.Engine.IO;
using Microsoft.Win32.SafeHandles;

namespace HotBag.Engine.Web;

/// <summary>
/// Streams the body into a file while its MD5 digest is computed, so a body of any size passes through one
/// fixed buffer. A response with an error status writes nothing; a transfer that breaks off deletes what it wrote.
/// The caller decides what happens to the finished file (check <see cref="Md5"/>, then move it into place).
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private const int DiskFullErrno = 28;
    private const int DiskFullWin32 = unchecked((int)0x80070070);
    private const int HandleDiskFullWin32 = unchecked((int)0x80070027);

    // Below this a body arrives in a chunk or two, and handing chunks to a worker would cost more than it saves.
    private const long OverlapFromBytes = 256 * 1024;

    private readonly Lock _lock = new();
    private SafeFileHandle? _file;
    private IncrementalHash? _md5;
    private OverlappedMd5? _overlapped;
    private long _limit;
    private bool _errorPage;
    private bool _unwanted;

    public DownloadHandlerFile(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>The most bytes one body may have; a longer one fails the transfer.</summary>
    public long MaxBytes { get; init; } = long.MaxValue;

    /// <summary>Room left free on the disk beyond the body, so the game can still write its save and log.</summary>
    public long ReserveBytes { get; init; } = 1 << 20;

    /// <summary>The disk that is asked for room and takes the writes.</summary>
    public IDisk Disk { get; init; } = LocalDisk.Instance;

    public long BytesWritten { get; private set; }

    /// <summary>Lower-case hexadecimal MD5 of the body once it is complete; null before, or when nothing was written.</summary>
    public string? Md5 { get; private set; }

    /// <summary>Why the disk refused the body (too little free space, or the disk filled up while writing); null otherwise.</summary>
    public string? DiskProblem { get; private set; }

    /// <summary>Creates the file while the server is still answering, so the create costs no time of its own.</summary>
    public override void Prepare()
    {
        lock (_lock)
        {
            if (_unwanted || _errorPage || _file is not null)
            {
                return;
            }

            try
            {
                _file = CreateFile(FilePath);
            }
            catch (Exception)
            {
                // Begin tries again and reports the failure with the response it belongs to.
            }
        }
    }

    public override void Begin(int statusCode, long? contentLength)
    {
        if (statusCode >= 400)
        {
            // An error page is no file: keep nothing of it, not even the empty file made ready for it.
            lock (_lock)
            {
                _errorPage = true;
                if (_file is not null)
                {
                    _file.Dispose();
                    _file = null;
                    DeleteFile();
                }
            }

            return;
        }

        var free = Disk.FreeBytes(FilePath);
        if (contentLength is { } length && free is { } available && length + ReserveBytes > available)
        {
            DiskProblem = $"not enough disk space for {FilePath}: {length} bytes needed, {Math.Max(available - ReserveBytes, 0)} free";
            throw new IOException(DiskProblem);
        }

        if (contentLength > MaxBytes)
        {
            throw new IOException($"over the {MaxBytes}-byte limit ({contentLength} bytes announced)");
        }

        _limit = free is { } room ? Math.Min(MaxBytes, Math.Max(room - ReserveBytes, 0)) : MaxBytes;
        lock (_lock)
        {
            if (_unwanted)
            {
                throw new OperationCanceledException("the file is no longer wanted");
            }

            _file ??= CreateFile(FilePath);
            if (contentLength is null or > OverlapFromBytes)
            {
                _overlapped = new OverlappedMd5();
            }
            else
            {
                _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            }
        }
    }

    public override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (_errorPage)
        {
            return;
        }

        if (BytesWritten + chunk.Length > _limit)
        {
            if (_limit < MaxBytes)
            {
                DiskProblem = $"not enough disk space for {FilePath}: the body outgrew the {_limit} bytes free";
                throw new IOException(DiskProblem);
            }

            throw new IOException($"over the {MaxBytes}-byte limit");
        }

        try
        {
            Disk.Write(_file!, chunk, BytesWritten);
        }
        catch (IOException e) when (e.HResult is DiskFullErrno or DiskFullWin32 or HandleDiskFullWin32)
        {
            DiskProblem = $"the disk is full while writing {FilePath}: {e.Message}";
            throw new IOException(DiskProblem, e);
        }

        if (_overlapped is not null)
        {
            _overlapped.Append(chunk);
        }
        else
        {
            _md5!.AppendData(chunk);
        }

        BytesWritten += chunk.Length;
    }

    public override void Complete()
    {
        if (_errorPage)
        {
            return;
        }

        lock (_lock)
        {
            // The update flushes its whole batch before its manifest: writing each file back as it completes leaves
            // that flush little to wait for.
            NativeFiles.StartWriteBack(_file!);
            _file!.Dispose();
            _file = null;
            Md5 = Convert.ToHexStringLower(_overlapped?.Finish() ?? _md5!.GetHashAndReset());
            ReleaseHash();
            if (_unwanted)
            {
                DeleteFile();
            }
        }
    }

    /// <summary>
    /// The caller no longer wants the file: it is deleted now, or, while the transfer still runs, as soon as the
    /// transfer ends, however it ends. Safe from any thread.
    /// </summary>
    public void Discard()
    {
        lock (_lock)
        {
            _unwanted = true;
            if (_file is null && !_errorPage)
            {
                DeleteFile();
            }
        }
    }

    public override void Fail()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
            ReleaseHash();
            Md5 = null;
            if (!_errorPage)
            {
                DeleteFile();
            }
        }
    }

    // A plain handle and positioned writes: a few system calls per file, which matters over thousands of files.
    // Truncating an existing file costs a journal transaction on common file systems, several times the price of
    // the create itself, so a leftover file is deleted and the file created anew instead.
    private static SafeFileHandle CreateFile(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(path);
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        }
    }

    private void ReleaseHash()
    {
        _overlapped?.Dispose();
        _overlapped = null;
        _md5?.Dispose();
        _md5 = null;
    }

    private void DeleteFile()
    {
        try
        {
            File.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next attempt, which creates the file anew.
        }
    }
}
