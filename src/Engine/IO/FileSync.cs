using System.Runtime.InteropServices;

namespace HotBag.Engine.IO;

/// <summary>
/// Flushes that .NET has no API for: a folder's entries (a rename is durable only once its folder is), and a
/// whole file system in one call, which costs one journal commit where a flush per file costs one each.
/// </summary>
internal static class FileSync
{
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

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int syncfs(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
#pragma warning restore IDE1006, SYSLIB1054
}
