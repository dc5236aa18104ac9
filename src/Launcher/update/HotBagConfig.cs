using System.Buffers;
using System.Security.Cryptography;
using HotBag.Engine;
using HotBag.Engine.Platform;
using HotBag.Engine.Web;
using HotBag.Launcher.Settings;
using Microsoft.Win32.SafeHandles;

namespace HotBag.Launcher.Update;

/// <summary>Names and folders of the resource subsystem, the resource server address and the file digest.</summary>
#pragma warning disable CA2211, IDE1006 // Contract names and public settings read and written by the hot-fix logic.
public static class HotBagConfig
{
    public const string ExtName = ".vexil3d";
    public const string AppName = "HotBag";
    public const string ConfigName = Settings.LauncherFiles.Manifest;
    public const string AssetDir = "StreamingAssets";
    public const string temporary = "HotBagTemporary";

    public static string ServerPath = DefaultServerPath;

    private const string DefaultServerMD5 = "V1.0.0.1";

    public static string ServerMD5 = DefaultServerMD5;

    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(30);

    public const long DefaultMaxDownloadBytes = 4L << 30;

    /// <summary>A request of the update that receives no bytes for this long fails as a network error; null waits forever.</summary>
    public static TimeSpan? IdleTimeout = DefaultIdleTimeout;

    /// <summary>A request of the update or the boot that runs slower than this fails; null accepts any speed.</summary>
    public static TransferRate? MinimumRate = DefaultMinimumRate;

    public static readonly TransferRate DefaultMinimumRate = new(1024, TimeSpan.FromSeconds(30));

    public const long DefaultMaxConfigBytes = 1L << 20;

    public const long DefaultMaxInfoBytes = 64L << 10;

    public const long DefaultMaxManifestBytes = 16L << 20;

    // Read at once while a file is hashed; a file of this size or less is hashed in one call.
    private const int HashChunkBytes = 256 << 10;

    /// <summary>The largest server manifest the update reads: a few hundred thousand entries.</summary>
    public static long MaxManifestBytes = DefaultMaxManifestBytes;

    /// <summary>The largest remote configuration the boot reads.</summary>
    public static long MaxConfigBytes = DefaultMaxConfigBytes;

    /// <summary>Whether the server's files.txt must come with a files.txt.sig that the trust key verifies (the package's "signedManifest").</summary>
    public static bool SignedManifest;

    /// <summary>How many days old a signed manifest's build may be; null accepts any age.</summary>
    public static int? MaxManifestAgeDays;

    public const long DefaultResumeAboveBytes = 4L << 20;

    /// <summary>A file larger than this keeps what arrived of a transfer that broke off, and resumes it.</summary>
    public static long ResumeAboveBytes = DefaultResumeAboveBytes;

    /// <summary>How many times in all one update tries a large file whose transfer breaks off.</summary>
    public const int ResumeTries = 3;

    public static readonly TimeSpan DefaultRetryDelay = TimeSpan.FromSeconds(1);

    /// <summary>The wait before a broken large transfer is tried again; twice as long before the third try.</summary>
    public static TimeSpan RetryDelay = DefaultRetryDelay;

    /// <summary>The largest packaged info.json the boot reads.</summary>
    public static long MaxInfoBytes = DefaultMaxInfoBytes;

    /// <summary>How many files the server update fetches at once. 1 keeps the strict one-after-another order.</summary>
    public static int ParallelDownloads = 1;

    /// <summary>The largest single file the update accepts, so an endless body cannot fill the disk.</summary>
    public static long MaxDownloadBytes = DefaultMaxDownloadBytes;

    /// <summary>The resource server of the package's development pair 2, + "assets/".</summary>
    public static string DefaultServerPath => ServerPairs.Current.Res(2) + "assets/";

    /// <summary>
    /// The one writable folder of every run-time file, ending in "/". In the editor it is the package folder;
    /// on phones the persistent folder + "/hotbag/"; on the desktop player the per-user data folder + "/hotbag/".
    /// </summary>
    public static string DataPath
    {
        get
        {
            var app = CurrentApplication;
            var hotbag = AppName.ToLowerInvariant();
            return app.Platform switch
            {
                RuntimePlatform.Editor => app.DataPath + "/" + AssetDir + "/",
                _ => app.PersistentDataPath + "/" + hotbag + "/",
            };
        }
    }

    /// <summary>The read-only folder of what the package ships, ending in "/".</summary>
    public static string ProjPath
    {
        get
        {
            var app = CurrentApplication;
            return app.IsMobile ? app.StreamingAssetsPath + "/" : app.DataPath + "/" + AssetDir + "/";
        }
    }

    /// <summary>The MD5 digest of a file's content as 32 lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        md5file(file, digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>As <see cref="md5file(string)"/>, into <paramref name="digest"/> (16 bytes), allocating nothing.</summary>
    internal static void md5file(string file, Span<byte> digest)
    {
        // A plain handle and one pooled buffer: a check runs this over every file of the data folder on all
        // cores, and a buffered stream per file allocated more than the files held.
        var buffer = ArrayPool<byte>.Shared.Rent(HashChunkBytes);
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            var first = ReadFrom(handle, buffer, 0);
            if (first < buffer.Length)
            {
                // The whole file in one read, as nearly every file of a data folder is.
                MD5.HashData(buffer.AsSpan(0, first), digest);
                return;
            }

            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            md5.AppendData(buffer, 0, first);
            long offset = first;
            int n;
            while ((n = ReadFrom(handle, buffer, offset)) > 0)
            {
                md5.AppendData(buffer, 0, n);
                offset += n;
            }

            md5.GetHashAndReset(digest);
        }
        catch (Exception e)
        {
            throw Md5Failure(e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Why a file's digest could not be computed, in the words <see cref="md5file(string)"/> uses.</summary>
    internal static IOException Md5Failure(Exception e) => new("md5file() fail, error:" + e.Message, e);

    // Fills the buffer unless the file ends first; returns the bytes read.
    private static int ReadFrom(SafeFileHandle handle, byte[] buffer, long offset)
    {
        var total = 0;
        int n;
        while (total < buffer.Length && (n = RandomAccess.Read(handle, buffer.AsSpan(total), offset + total)) > 0)
        {
            total += n;
        }

        return total;
    }

    /// <summary>
    /// Takes the update's settings from the package's "update" section, already checked when the settings
    /// were read: "parallelDownloads", "idleTimeoutSeconds" (0 waits forever), "maxDownloadBytes", the minimum
    /// rate "minBytesPerSecond" (0 accepts any speed) over "rateWindowSeconds", the boot documents' caps
    /// "maxConfigBytes" and "maxInfoBytes", the manifest's "maxManifestBytes", its check "signedManifest" and
    /// "maxManifestAgeDays", and "resumeAboveBytes".
    /// Members that are absent keep their values.
    /// </summary>
    public static void ApplySettings(PackageSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var update = settings.Update;
        ParallelDownloads = update.ParallelDownloads ?? ParallelDownloads;
        MaxDownloadBytes = update.MaxDownloadBytes ?? MaxDownloadBytes;
        MaxConfigBytes = update.MaxConfigBytes ?? MaxConfigBytes;
        MaxInfoBytes = update.MaxInfoBytes ?? MaxInfoBytes;
        MaxManifestBytes = update.MaxManifestBytes ?? MaxManifestBytes;
        if (update.IdleTimeoutSeconds is { } seconds)
        {
            IdleTimeout = seconds > 0 ? TimeSpan.FromSeconds(seconds) : null;
        }

        if (update.MinBytesPerSecond is { } rate)
        {
            MinimumRate = rate > 0 ? (MinimumRate ?? DefaultMinimumRate) with { BytesPerSecond = rate } : null;
        }

        if (update.RateWindowSeconds is { } window && MinimumRate is { } current)
        {
            MinimumRate = current with { Window = TimeSpan.FromSeconds(window) };
        }

        SignedManifest = update.SignedManifest ?? SignedManifest;
        MaxManifestAgeDays = update.MaxManifestAgeDays ?? MaxManifestAgeDays;
        ResumeAboveBytes = update.ResumeAboveBytes ?? ResumeAboveBytes;
    }

    /// <summary>Gives a request the network limits every request of the boot and the update keeps: the idle time and the minimum rate.</summary>
    public static WebRequest Limited(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.IdleTimeout = IdleTimeout;
        request.MinimumRate = MinimumRate;
        return request;
    }

    /// <summary>Every setting back to its start value (see <see cref="LauncherState"/>).</summary>
    internal static void Reset()
    {
        ServerPath = DefaultServerPath;
        ServerMD5 = DefaultServerMD5;
        IdleTimeout = DefaultIdleTimeout;
        ParallelDownloads = 1;
        MaxDownloadBytes = DefaultMaxDownloadBytes;
        MinimumRate = DefaultMinimumRate;
        MaxConfigBytes = DefaultMaxConfigBytes;
        MaxInfoBytes = DefaultMaxInfoBytes;
        MaxManifestBytes = DefaultMaxManifestBytes;
        SignedManifest = false;
        MaxManifestAgeDays = null;
        ResumeAboveBytes = DefaultResumeAboveBytes;
        RetryDelay = DefaultRetryDelay;
    }

    private static ApplicationInfo CurrentApplication =>
        (Game.Current ?? throw new InvalidOperationException("the data folders are known only while a game runs")).Application;
}
#pragma warning restore CA2211, IDE1006
