using HotBag.Engine.Web;

namespace HotBag.Launcher.Update;

/// <summary>One file of the server update on its way: the request, the temporary file beside the target, the listed digest.</summary>
internal sealed class FileDownload : IDisposable
{
    private FileDownload(string address, string target, string? digest)
    {
        Address = address;
        Target = target;
        Digest = digest;
        Handler = new DownloadHandlerFile(AtomicFile.TempPathFor(target)) { MaxBytes = HotBagConfig.MaxDownloadBytes };
        Request = WebRequest.Get(address, Handler);
        Request.IdleTimeout = HotBagConfig.IdleTimeout;
    }

    public string Address { get; }

    public string Target { get; }

    public string? Digest { get; }

    public DownloadHandlerFile Handler { get; }

    public WebRequest Request { get; }

    /// <summary>True once the announced length (or, lacking one, the received length) is in the progress totals.</summary>
    public bool LengthCounted { get; set; }

    public static FileDownload Start(string address, string target, string? digest)
    {
        var download = new FileDownload(address, target, digest);
        download.Request.SendWebRequest();
        return download;
    }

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
