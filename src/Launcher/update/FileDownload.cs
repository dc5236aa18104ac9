using System.Runtime.ExceptionServices;
using HotBag.Engine.IO;
using HotBag.Engine.Logging;
using HotBag.Engine.Web;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Update;

/// <summary>
/// One file of the update on its way: the request, the file it is written to, the listed digest and, from a
/// signed manifest, the size and SHA-256 it must have as well. A large file of the server update keeps what arrived
/// when its transfer breaks off and asks for the rest, in the same update or the next.
/// </summary>
internal sealed class FileDownload : IDisposable
{
    // Set on the transfer's worker before the request's outcome is published, read on the main thread after it.
    private bool _placed;
    private ExceptionDispatchInfo? _placeFailure;

    private FileDownload(string address, string target, string? digest, SignedFile? signed, bool staged, bool mayHoldPart, IDownloadSource source, IDisk disk, Log? log)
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
            ResumeAboveBytes = staged ? HotBagConfig.ResumeAboveBytes : long.MaxValue,
            MayHoldPart = mayHoldPart,

            // A staged file appears under its name only once whole, which spares its folder a rename per file.
            // The copy's files are named in the data folder when the main thread takes them, which may be many
            // frames later: an open file for each would pile up.
            Unnamed = staged,
        };
        Request = HotBagConfig.Limited(WebRequest.Get(address, Handler, source));
        if (staged)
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
    /// <param name="staged">
    /// Whether the target lies in the update's staging folder: a large body there keeps what arrived of a broken
    /// transfer and tries again for the rest.
    /// </param>
    /// <param name="mayHoldPart">Whether a part of it that an earlier run kept may be there to resume.</param>
    public static FileDownload Create(string address, string target, string? digest, SignedFile? signed, bool staged, bool mayHoldPart, IDownloadSource source, IDisk disk, Log? log) =>
        new(address, target, digest, signed, staged, mayHoldPart, source, disk, log);

    public void DiscardFile() => Handler.Discard();

    /// <summary>
    /// Gives the finished file its target's name; a file that cannot take it is dropped rather than left behind
    /// under its part name. Done already when <see cref="PlaceEarly"/> placed it, and failing as that did.
    /// </summary>
    public void Place()
    {
        if (_placed)
        {
            return;
        }

        _placeFailure?.Throw();
        try
        {
            Handler.MoveTo(Target);
            _placed = true;
        }
        catch
        {
            DiscardFile();
            throw;
        }
    }

    /// <summary>
    /// On the transfer's worker, once the body has arrived matching its listing: places it there and then, so
    /// the renames are spread over the workers instead of queueing on the main thread. What goes wrong waits for
    /// <see cref="Place"/> to throw it.
    /// </summary>
    public void PlaceEarly()
    {
        try
        {
            Place();
        }
        catch (Exception e)
        {
            _placeFailure = ExceptionDispatchInfo.Capture(e);
        }
    }

    /// <summary>Stops the transfer, if it still runs, and drops its file, however far it got.</summary>
    public void Cancel()
    {
        Handler.Discard();
        Request.Abort();
        Request.Dispose();
    }

    public void Dispose()
    {
        Request.Dispose();
        Handler.Dispose();
    }
}
