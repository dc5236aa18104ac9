using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace HotBag.Engine.IO;

/// <summary>
/// File operations .NET has no API for: a flush of a folder's entries (a rename is durable only once its folder
/// is), a flush of a whole file system in one call, which costs one journal commit where a flush per file costs
/// one each, a move that refuses a taken name in one step, a move of a folder over an empty one, and files that
/// get their name only once they are whole.
/// </summary>
internal static class NativeFiles
{
    private const int AlreadyExists = 17; // EEXIST, the same on Linux, Android and macOS
    private const int NotPermitted = 1; // EPERM
    private const int OtherDevice = 18; // EXDEV
    private const int AccessDenied = 13; // EACCES
    private const int NotSupported = 95; // EOPNOTSUPP on Linux and Android
    private const uint StartWrite = 2; // SYNC_FILE_RANGE_WRITE: start writing the dirty pages, wait for none

    // open(2) and linkat(2) on Linux and Android: O_TMPFILE (__O_TMPFILE with O_DIRECTORY, which ARM numbers
    // otherwise), O_RDWR, O_CLOEXEC, AT_FDCWD and AT_SYMLINK_FOLLOW; a new file is readable and writable by all
    // that the umask lets through, as .NET makes them.
    private const int ReadWrite = 2;
    private const int CloseOnExec = 0x80000;
    private const int CurrentFolder = -100;
    private const int FollowLink = 0x400;
    private const int NewFileMode = 0x1B6; // 0666

    // A file without a name is named through its descriptor's entry under /proc, which only Linux and Android have.
    private static bool _unnamedFiles = (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()) && Directory.Exists("/proc/self/fd") &&
        RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm64 or Architecture.Arm;

    private static readonly int TemporaryFile = 0x400000 | (RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000);

    /// <summary>Makes the names in <paramref name="folder"/> durable. Windows journals them itself.</summary>
    public static void Folder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        WithDescriptor(folder, Native.fsync, "fsync");
    }

    /// <summary>
    /// Writes back everything written so far on the file system that holds <paramref name="folder"/>. False where
    /// the platform has no such call (only Linux and Android have one); the caller then flushes file by file.
    /// </summary>
    public static bool FileSystemOf(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            return false;
        }

        WithDescriptor(folder, Native.syncfs, "syncfs");
        return true;
    }

    /// <summary>
    /// Asks the kernel to start writing a finished file's data to the disk now, without waiting for it, so that a
    /// later flush of the whole batch finds little left to write. Only a hint: where the platform has no such
    /// call (only Linux and Android have one), or it fails, the later flush writes everything as before.
    /// </summary>
    public static void StartWriteBack(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
        {
            return;
        }

        var added = false;
        try
        {
            file.DangerousAddRef(ref added);
            _ = Native.sync_file_range((int)file.DangerousGetHandle(), 0, 0, StartWrite);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without the call: the later flush does it all.
        }
        finally
        {
            if (added)
            {
                file.DangerousRelease();
            }
        }
    }

    /// <summary>
    /// Gives <paramref name="source"/> the name <paramref name="target"/> unless that name is taken, deciding both in
    /// one step: of racing callers exactly one gets it. False when the name was taken; the source is then left.
    /// </summary>
    public static bool MoveNoReplace(string source, string target)
    {
        if (OperatingSystem.IsWindows())
        {
            // A move without replacing is one step on Windows; .NET's elsewhere looks before it renames.
            try
            {
                File.Move(source, target, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(target))
            {
                return false;
            }
        }

        // A hard link fails if the name exists, and the kernel decides that atomically.
        if (Native.link(source, target) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == AlreadyExists)
            {
                return false;
            }

            throw new IOException($"cannot create {target} (errno {errno})");
        }

        File.Delete(source);
        return true;
    }

    /// <summary>
    /// Gives the folder <paramref name="source"/> the name <paramref name="target"/>, which must be free or an
    /// empty folder, in one step. False when it cannot (the target holds something, is no folder, or the
    /// platform renames no folder over another); nothing has moved then.
    /// </summary>
    public static bool ReplaceEmptyFolder(string source, string target) =>
        !OperatingSystem.IsWindows() && Native.rename(source, target) == 0;

    /// <summary>Makes no more files without a name: the system would not name the last one.</summary>
    public static void StopUnnamed() => Volatile.Write(ref _unnamedFiles, false);

    /// <summary>
    /// Opens, for reading and writing, a new file without a name in <paramref name="folder"/>;
    /// <see cref="LinkUnnamed"/> names it, and closing it before that deletes it. Null where the platform or the
    /// file system has no such files.
    /// </summary>
    public static SafeFileHandle? CreateUnnamed(string folder)
    {
        if (!Volatile.Read(ref _unnamedFiles))
        {
            return null;
        }

        var fd = Native.open(folder, TemporaryFile | ReadWrite | CloseOnExec, NewFileMode);
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Gives a file made by <see cref="CreateUnnamed"/> the name <paramref name="target"/>, or says why it could not:
    /// the name is taken, the target lies on another file system, or the system refuses such links outright.
    /// The file still has no name then.
    /// </summary>
    public static UnnamedLink LinkUnnamed(SafeFileHandle file, string target)
    {
        var added = false;
        try
        {
            file.DangerousAddRef(ref added);
            if (Native.linkat(CurrentFolder, $"/proc/self/fd/{(int)file.DangerousGetHandle()}", CurrentFolder, target, FollowLink) == 0)
            {
                return UnnamedLink.Named;
            }

            var errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                AlreadyExists => UnnamedLink.Taken,
                OtherDevice => UnnamedLink.Elsewhere,
                NotPermitted or AccessDenied or NotSupported => UnnamedLink.Refused,
                _ => throw new IOException($"cannot name {target} (errno {errno})"),
            };
        }
        finally
        {
            if (added)
            {
                file.DangerousRelease();
            }
        }
    }

    private static void WithDescriptor(string folder, Func<int, int> call, string name)
    {
        var fd = Native.open(folder, 0);
        if (fd < 0)
        {
            throw new IOException($"{name} of {folder}: cannot open the folder (errno {Marshal.GetLastPInvokeError()})");
        }

        try
        {
            if (call(fd) != 0)
            {
                throw new IOException($"{name} of {folder} failed (errno {Marshal.GetLastPInvokeError()})");
            }
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

#pragma warning disable IDE1006, SYSLIB1054 // The C library's own names; plain imports need no unsafe code in this assembly.
    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int linkat(int oldFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldName, int newFolder, [MarshalAs(UnmanagedType.LPUTF8Str)] string newName, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int syncfs(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int sync_file_range(int fd, long offset, long nbytes, uint flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string oldName, [MarshalAs(UnmanagedType.LPUTF8Str)] string newName);

        [DllImport("libc", SetLastError = true)]
        public static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    }
#pragma warning restore IDE1006, SYSLIB1054
}
