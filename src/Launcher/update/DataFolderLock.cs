using System.Security.Cryptography;
using System.Text;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Update;

/// <summary>
/// Held while an update or a first-run copy writes a data folder, so a second player on the same folder stops
/// instead of clearing it or deleting the first one's temporary files. It is an operating-system lock on a file
/// in the runtime folder, outside the data folder that the first-run clear empties; the system lets go of it
/// when its process ends, so a killed player never leaves a stale lock. The lock file itself stays: deleting it
/// while another process has it open would let two players lock two different files of the same name.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock file of <paramref name="dataFolder"/>: named by a digest of its full path, in <paramref name="runtimeFolder"/>.</summary>
    public static string PathFor(string runtimeFolder, string dataFolder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder.Trim()));
        if (LauncherFiles.NameComparison == StringComparison.OrdinalIgnoreCase)
        {
            full = full.ToUpperInvariant();
        }

        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..32];
        return Path.Combine(runtimeFolder, $"hotbag-{digest}.lock");
    }

    /// <summary>The lock, or null when another player (or another update in this process) holds it.</summary>
    public static DataFolderLock? TryTake(string lockPath)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
        try
        {
            // No sharing: Windows refuses a second opening, and on other systems .NET takes an exclusive flock.
            return new DataFolderLock(new FileStream(lockPath, options));
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
