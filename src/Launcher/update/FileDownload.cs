using HotBag.Engine.IO;
using HotBag.Engine.Logging;
using HotBag.Engine.Web;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Update;

/// <summary>
/// One file of the update on its way: the request, the part file beside the target, the listed digest and, from a
/// signed manifest, the size and SHA-256 it must have as well. A large file of the server update keeps what arrived
/// when its transfer breaks off and asks for the rest, in the same update or the next.
/// </summary>
internal sealed class FileDownload : IDisposable
{
    private FileDownload(string address, string target, string? digest, SignedFile? signed, bool resumable, IDownloadSource source, IDisk disk, Log? log)
    {
        Address = address;
        Target = target;
        Digest = digest;
        Signed = signed;
        Handler = new DownloadHandlerFile(LauncherFiles.PartPathFor(target))
        {
            // A body longer than signed is refused as it arrives, not once it has filled the disk.
            MaxBytes = Math.Min(signed?.Size ?? long.MaxValue, HotBagConfig.MaxDownloadBytes),
            Disk = disk,
            ComputesSha256 = signed is not null,
            ResumeAboveBytes = resumable ? HotBagConfig.ResumeAboveBytes : long.MaxValue,
        };
        Request = HotBagConfig.Limited(WebRequest.Get(address, Handler, source));
        if (resumable)
        {
            Request.Tries = HotBagConfig.ResumeTries;
            Request.RetryDelay = HotBagConfig.RetryDelay;
            Request.Retrying = why => log?.Info($"{address}: the transfer broke off ({why}); asking for the rest after its first {Handler.ResumableBytes} bytes");
        }

        // The signed sizes are in the progress totals from the start.
        LengthCounted = signed is not null;
    }

    public string Address { get; }

    public string Target { get; }

    public string? Digest { get; }

    /// <summary>What the signed manifest vouches for about this file; null without one.</summary>
    public SignedFile? Signed { get; }

    public DownloadHandlerFile Handler { get; }

    public WebRequest Request { get; }

    /// <summary>True once the announced length (or, lacking one, the received length) is in the progress totals.</summary>
    public bool LengthCounted { get; set; }

    /// <summary>True once the whole body has arrived; set on the transfer's worker, read under the queue's lock.</summary>
    public bool BodyArrived { get; set; }

    /// <summary>True once the body has arrived with the listed digest and, from a signed manifest, the signed size and SHA-256.</summary>
    public bool MatchesListing =>
        Handler.Md5 == Digest && (Signed is not { } signed || (Handler.BytesWritten == signed.Size && Handler.Sha256 == signed.Sha256));

    /// <summary>A download ready to be sent; the caller sends its request.</summary>
    /// <param name="resumable">Whether a large file keeps what arrived of a broken transfer and tries again for the rest.</param>
    public static FileDownload Create(string address, string target, string? digest, SignedFile? signed, bool resumable, IDownloadSource source, IDisk disk, Log? log) =>
        new(address, target, digest, signed, resumable, source, disk, log);

    public void DiscardFile() => Handler.Discard();

    /// <summary>Stops the transfer, if it still runs, and drops its file, however far it got.</summary>
    public void Cancel()
    {
        Handler.Discard();
        Request.Abort();
        Request.Dispose();
    }

    public void Dispose() => Request.Dispose();
}
