using System.Buffers;
using HotBag.Engine.IO;
using Microsoft.Win32.SafeHandles;

namespace HotBag.Engine.Web;

/// <summary>
/// Streams the body into a file while its MD5 digest (and, when asked, its SHA-256) is computed from what the file
/// holds, so a body of any size passes through one fixed buffer. A response with an error status writes nothing; a
/// transfer that breaks off deletes what it wrote, unless the body is larger than <see cref="ResumeAboveBytes"/>:
/// then it keeps it, and a later request for the rest appends to it, the digests taken over the whole file as if
/// it came in one piece. The caller decides what happens to the finished file (check <see cref="Md5"/>, then move it into place).
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler, IDisposable
{
    private const int DiskFullErrno = 28;
    private const int DiskFullWin32 = unchecked((int)0x80070070);
    private const int HandleDiskFullWin32 = unchecked((int)0x80070027);

    // The validator of a kept part lies beside it, under a name that ends like the atomic writer's unfinished files,
    // which no content may take.
    private const string ValidatorSuffix = AtomicFile.TempSuffix;

    // Below this a body arrives in a chunk or two, and is hashed once whole, after the next request has gone out;
    // above, a worker hashes it as it is written, so that its end does not wait for all of its hashing.
    private const long OverlapFromBytes = 64 * 1024;

    private readonly Lock _lock = new();
    private SafeFileHandle? _file;

    // A whole body in a file that has no name yet, waiting for MoveTo to give it one.
    private SafeFileHandle? _held;

    // The file being written, or held, has no name: nothing lies at FilePath on its behalf.
    private bool _nameless;

    private ReadBackHashes? _hashes;
    private long _limit;
    private bool _errorPage;
    private bool _unwanted;

    // This attempt created or opened the file, and whether what it wrote is worth keeping if it breaks off.
    private bool _touched;
    private bool _keep;

    // No validator lies beside the part: this attempt created the part where none was, and wrote none since. Over
    // thousands of small files the unlinks that would find nothing contend for the folder's lock with every create.
    private bool _noValidator;

    // Once this handler has made the file, a part of it may be kept, whatever the caller said.
    private bool _partMayExist = true;

    // The free space, asked for in Prepare while the server answers, for the answer's room check to use once.
    private long? _freeAsked;
    private bool _freeKnown;

    public DownloadHandlerFile(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Where the validator of a kept part is remembered, so a request of a later run can ask for the rest.</summary>
    public string ValidatorPath => ValidatorPathFor(FilePath);

    public static string ValidatorPathFor(string partPath) => partPath + ValidatorSuffix;

    /// <summary>The most bytes one body may have; a longer one fails the transfer.</summary>
    public long MaxBytes { get; init; } = long.MaxValue;

    /// <summary>Room left free on the disk beyond the body, so the game can still write its save and log.</summary>
    public long ReserveBytes { get; init; } = 1 << 20;

    /// <summary>
    /// Whether a body that is not kept if it breaks off is written into a file without a name, in the folder of
    /// <see cref="FilePath"/>, until <see cref="MoveTo"/> names it: the folder then changes once per file, when
    /// the finished file appears under its final name, instead of at the create and again at the rename, and
    /// a transfer that ends any other way leaves nothing behind, not even after a kill. Where the platform or
    /// the file system has no such files, the body goes to <see cref="FilePath"/> as usual.
    /// </summary>
    public bool Unnamed { get; init; }

    /// <summary>The disk that is asked for room and takes the writes.</summary>
    public IDisk Disk { get; init; } = LocalDisk.Instance;

    /// <summary>Whether <see cref="Sha256"/> is computed as well as <see cref="Md5"/>.</summary>
    public bool ComputesSha256 { get; init; }

    /// <summary>
    /// A body larger than this that breaks off leaves what arrived in the file, so that a later request can ask for
    /// the rest; a file found there before the first answer is taken for such a part. By default nothing is kept.
    /// </summary>
    public long ResumeAboveBytes { get; init; } = long.MaxValue;

    /// <summary>
    /// Whether a part kept by an earlier run may lie in the file. A caller that knows none does says so, which
    /// spares the looks at the disk before the first request: over thousands of small files those looks wait for
    /// the folder's lock behind every file being created there.
    /// </summary>
    public bool MayHoldPart
    {
        get => _partMayExist;
        init => _partMayExist = value;
    }

    private bool Resumable => ResumeAboveBytes < long.MaxValue;

    /// <summary>Bytes of the body in the file, a part taken up again included.</summary>
    public long BytesWritten { get; private set; }

    /// <summary>Lower-case hexadecimal MD5 of the body once it is complete; null before, or when nothing was written.</summary>
    public string? Md5 { get; private set; }

    /// <summary>Lower-case hexadecimal SHA-256 of the complete body when <see cref="ComputesSha256"/>; null otherwise.</summary>
    public string? Sha256 { get; private set; }

    /// <summary>Why the disk refused the body (too little free space, or the disk filled up while writing); null otherwise.</summary>
    public string? DiskProblem { get; private set; }

    /// <summary>The length of a part kept in the file, while no transfer runs.</summary>
    public override long ResumableBytes
    {
        get
        {
            lock (_lock)
            {
                return Resumable && _partMayExist && _file is null && !_unwanted && File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
            }
        }
    }

    public override string? ResumeValidator
    {
        get
        {
            if (ResumableBytes == 0)
            {
                return null;
            }

            try
            {
                var text = File.ReadAllText(ValidatorPath).Trim();
                return text.Length > 0 ? text : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    /// <summary>Creates the file while the server is still answering, so the create costs no time of its own.</summary>
    public override void Prepare()
    {
        // A file system's free space takes a statfs and path work: over thousands of small files that adds up on
        // each request's own path when asked once its answer is in.
        (_freeAsked, _freeKnown) = (Disk.FreeBytes(FilePath), true);
        lock (_lock)
        {
            _touched = false;

            // A part that may yet be taken up again stays as it is until the answer says whether it is.
            if (_unwanted || _errorPage || _file is not null || (Resumable && _partMayExist && File.Exists(FilePath)))
            {
                return;
            }

            try
            {
                if (Unnamed && NativeFiles.CreateUnnamed(Path.GetDirectoryName(Path.GetFullPath(FilePath))!) is { } unnamed)
                {
                    (_file, _nameless, _noValidator) = (unnamed, true, true);
                }
                else
                {
                    (_file, _noValidator) = CreateFile(FilePath);
                    _nameless = false;
                    _partMayExist = true;
                }

                _touched = true;
            }
            catch (Exception)
            {
                // Begin tries again and reports the failure with the response it belongs to.
            }
        }
    }

    public override void Begin(int statusCode, long? contentLength)
    {
        _errorPage = false;
        DiskProblem = null;
        BytesWritten = 0;
        if (statusCode >= 400)
        {
            // An error page is no file: keep nothing of it, not even the empty file made ready for it; a part
            // kept for resuming is not this answer's and stays.
            lock (_lock)
            {
                _errorPage = true;
                if (_file is not null)
                {
                    _file.Dispose();
                    _file = null;
                    DeleteFile();
                }

                _touched = false;
            }

            // The room asked for in Prepare was this answer's, which needs none.
            _freeKnown = false;
            return;
        }

        var free = CheckRoom(contentLength, 0);
        lock (_lock)
        {
            ThrowIfUnwanted();

            // The whole body comes: whatever part there was goes.
            if (_file is null)
            {
                (_file, _noValidator) = CreateFile(FilePath);
                _nameless = false;
            }

            _touched = true;
            _keep = contentLength > ResumeAboveBytes;

            // A part worth keeping needs its name from the start, so that even a kill leaves it to go on after.
            if (_keep && _nameless && !Name(_file, FilePath))
            {
                // Nothing is written yet: a file with a name takes its place.
                _file.Dispose();
                (_file, _noValidator) = CreateFile(FilePath);
                _nameless = false;
            }

            _partMayExist |= !_nameless;
            StartHashes(contentLength);
        }

        RememberValidator();

        _limit = Limit(free, 0);
    }

    public override void Continue(long offset, long? remainingLength)
    {
        _errorPage = false;
        DiskProblem = null;
        var free = CheckRoom(remainingLength, offset);
        lock (_lock)
        {
            ThrowIfUnwanted();
            _file?.Dispose();
            _file = File.OpenHandle(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
            _nameless = _noValidator = false;
            _touched = true;

            // Asked for the rest of a kept part: it stays worth keeping, however long the server says the rest is.
            _keep = remainingLength is null || offset + remainingLength > ResumeAboveBytes;
            if (RandomAccess.GetLength(_file) < offset)
            {
                throw new IOException($"{FilePath} holds fewer than the {offset} bytes the rest was asked after");
            }

            RandomAccess.SetLength(_file, offset);
            // The digests cover the whole file: the part that is kept is read back with the rest.
            StartHashes(offset + remainingLength);
            _hashes!.Written(offset);
        }

        BytesWritten = offset;
        _limit = Limit(free, offset);
        RememberValidator();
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

        BytesWritten += chunk.Length;
        _hashes!.Written(BytesWritten);
    }

    public override void Complete()
    {
        if (_errorPage)
        {
            return;
        }

        lock (_lock)
        {
            // Before the file is closed: the digests are read back from it.
            var (md5, sha256) = _hashes!.Finish();
            ReleaseHashes();
            Md5 = Convert.ToHexStringLower(md5);
            Sha256 = sha256 is null ? null : Convert.ToHexStringLower(sha256);

            // The update flushes its whole batch before its manifest: writing each file back as it completes leaves
            // that flush little to wait for.
            NativeFiles.StartWriteBack(_file!);
            if (_nameless)
            {
                _held = _file;
            }
            else
            {
                _file!.Dispose();
            }

            _file = null;
            DeleteValidator();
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
            if (_file is null)
            {
                DeleteFile();
            }
        }
    }

    /// <summary>
    /// Gives the finished file the name <paramref name="target"/>, replacing any file there in one step. Call it
    /// once <see cref="Complete"/> has run and the body is found good; the file is no longer this handler's then.
    /// </summary>
    public void MoveTo(string target)
    {
        lock (_lock)
        {
            ThrowIfUnwanted();
            if (_held is { } held)
            {
                if (!Name(held, target))
                {
                    CopyInto(held, target);
                }

                held.Dispose();
                _held = null;
                return;
            }
        }

        AtomicFile.Commit(FilePath, target);
    }

    /// <summary>Lets go of a finished file that was never given a name; it is gone then. A named file stays.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _held?.Dispose();
            _held = null;
        }
    }

    public override void Fail()
    {
        lock (_lock)
        {
            // The hashing reads the file: it stops before the file is closed.
            ReleaseHashes();
            _file?.Dispose();
            _file = null;
            Md5 = null;
            Sha256 = null;

            // A part kept from before that this attempt never reached stays, as does a large body's part.
            if (_unwanted || (_touched && !_keep))
            {
                DeleteFile();
            }

            _touched = false;
        }
    }

    // Free bytes on the disk, after checking that an announced body fits beside what is held.
    private long? CheckRoom(long? length, long held)
    {
        var free = _freeKnown ? _freeAsked : Disk.FreeBytes(FilePath);
        _freeKnown = false;
        if (length is { } announced && free is { } available && announced + ReserveBytes > available)
        {
            DiskProblem = $"not enough disk space for {FilePath}: {announced} bytes needed, {Math.Max(available - ReserveBytes, 0)} free";
            throw new IOException(DiskProblem);
        }

        if (held + length > MaxBytes)
        {
            throw new IOException($"over the {MaxBytes}-byte limit ({held + length} bytes announced)");
        }

        return free;
    }

    private long Limit(long? free, long held) =>
        free is { } room ? Math.Min(MaxBytes, held + Math.Max(room - ReserveBytes, 0)) : MaxBytes;

    private void ThrowIfUnwanted()
    {
        if (_unwanted)
        {
            throw new OperationCanceledException("the file is no longer wanted");
        }
    }

    private void StartHashes(long? totalLength)
    {
        ReleaseHashes();
        _hashes = new ReadBackHashes(_file!, ComputesSha256, overlap: totalLength is null or > OverlapFromBytes);
    }

    // A plain handle and positioned writes: a few system calls per file, which matters over thousands of files.
    // Open for reading as well, as the digests are read back from the file.
    // Truncating an existing file costs a journal transaction on common file systems, several times the price of
    // the create itself, so a leftover file is deleted and the file created anew instead. Says whether the file is
    // new where none was, so that no validator can lie beside it.
    private static (SafeFileHandle File, bool New) CreateFile(string path)
    {
        try
        {
            return (File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read), true);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(path);
            return (File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read), false);
        }
    }

    private void ReleaseHashes()
    {
        _hashes?.Dispose();
        _hashes = null;
    }

    // Only a part that is kept needs its validator; any other loses the one an earlier part left.
    private void RememberValidator()
    {
        if (_keep && Validator is { } validator)
        {
            AtomicFile.Replace(ValidatorPath, System.Text.Encoding.UTF8.GetBytes(validator));
            _noValidator = false;
        }
        else
        {
            DeleteValidator();
        }
    }

    private void DeleteValidator()
    {
        if (!_noValidator)
        {
            DeleteQuietly(ValidatorPath);
        }
    }

    private void DeleteFile()
    {
        DeleteValidator();
        if (_nameless)
        {
            // Closing the last handle of a file without a name is what deletes it.
            _held?.Dispose();
            _held = null;
        }
        else
        {
            DeleteQuietly(FilePath);
        }
    }

    // Gives a file without a name the name target, over whatever file is there, in one step as a rename would.
    // False when the file cannot be linked under the name; after a refusal, none is made without a name again.
    private bool Name(SafeFileHandle file, string target)
    {
        var linked = NativeFiles.LinkUnnamed(file, target);
        if (linked == UnnamedLink.Taken)
        {
            // Over an old file in one step, as a rename would: linked beside it first.
            var temp = AtomicFile.TempPathFor(target);
            DeleteQuietly(temp);
            linked = NativeFiles.LinkUnnamed(file, temp);
            if (linked == UnnamedLink.Named)
            {
                AtomicFile.Commit(temp, target);
            }
            else if (linked == UnnamedLink.Taken)
            {
                throw new IOException($"cannot name {target}: {temp} is taken");
            }
        }

        if (linked == UnnamedLink.Refused)
        {
            NativeFiles.StopUnnamed();
        }

        _nameless = linked != UnnamedLink.Named;
        return !_nameless;
    }

    // A file the system would not name is copied under the name instead, as any other file is written whole.
    private static void CopyInto(SafeFileHandle file, string target)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            AtomicFile.Replace(target, stream =>
            {
                int n;
                for (long at = 0; (n = RandomAccess.Read(file, buffer, at)) > 0; at += n)
                {
                    stream.Write(buffer, 0, n);
                }
            });
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Left for the next attempt, which creates the file anew.
    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
