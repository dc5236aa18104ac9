using HotBag.Engine.IO;
using HotBag.Engine.Web;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Update;

/// <summary>One file of the update on its way: the request, the part file beside the target, the listed digest.</summary>
internal sealed class FileDownload : IDisposable
{
    private FileDownload(string address, string target, string? digest, IDownloadSource source, IDisk disk)
    {
        Address = address;
        Target = target;
        Digest = digest;
        Handler = new DownloadHandlerFile(LauncherFiles.PartPathFor(target)) { MaxBytes = HotBagConfig.MaxDownloadBytes, Disk = disk };
        Request = WebRequest.Get(address, Handler, source);
        Request.IdleTimeout = HotBagConfig.IdleTimeout;
        Request.MinimumRate = HotBagConfig.MinimumRate;
    }

    public string Address { get; }

    public string Target { get; }

    public string? Digest { get; }

    public DownloadHandlerFile Handler { get; }

    public WebRequest Request { get; }

    /// <summary>True once the announced length (or, lacking one, the received length) is in the progress totals.</summary>
    public bool LengthCounted { get; set; }

    /// <summary>True once the whole body has arrived; set on the transfer's worker, read under the queue's lock.</summary>
    public bool BodyArrived { get; set; }

    /// <summary>A download ready to be sent; the caller sends its request.</summary>
    public static FileDownload Create(string address, string target, string? digest, IDownloadSource source, IDisk disk) =>
        new(address, target, digest, source, disk);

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
