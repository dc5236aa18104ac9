/*
 * Answers a file address or plain path with an open stream dressed as a 200 response; a missing
 * file throws, as there is no status for it.
 */
namespace HotBag.Engine.Web;

public sealed partial class WebSource
{
    private static DownloadResponse OpenFile(string url)
    {
        var path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Cannot open file: {path} (not found)", path);
        }

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        return new DownloadResponse(200, stream.Length, stream, "200 OK");
    }
}
