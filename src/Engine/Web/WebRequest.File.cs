/*
 * Serves a request from disk through the same handler steps as a download: begin with status 200
 * and the file's length, copy the body, signal its arrival, complete.
 */
namespace HotBag.Engine.Web;

public sealed partial class WebRequest
{
    private async Task<Outcome> RunFileAsync(CancellationToken cancel)
    {
        var path = Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(Url).LocalPath : Url;
        if (!File.Exists(path))
        {
            // Returned before the handler's Begin, so a missing file leaves the handler without a
            // body.
            return Outcome.Network($"Cannot open file: {path} (not found)");
        }

        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        Interlocked.Exchange(ref _expected, stream.Length);
        DownloadHandler.Begin(200, stream.Length);
        await CopyBodyAsync(stream, cancel).ConfigureAwait(false);
        BodyReceived?.Invoke();
        DownloadHandler.Complete();
        return new Outcome(200, false, null);
    }
}
