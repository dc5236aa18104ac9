using HotBag.Engine.Routines;

namespace HotBag.Launcher.Update;

/// <summary>
/// What the server update waits on between downloads: until one of the running files is done. Polled on the main
/// thread once per frame, it also brings the byte totals of <see cref="HotUpDateInfo"/> up to date.
/// </summary>
internal sealed class DownloadProgress(HotUpDateInfo info, List<FileDownload> active) : IRoutineWait
{
    private long _finishedBytes;

    public bool KeepWaiting
    {
        get
        {
            var anyDone = false;
            var running = 0L;
            foreach (var download in active)
            {
                anyDone |= download.Request.IsDone;
                CountAnnouncedLength(download);
                running += download.Request.ReceivedBytes;
            }

            info.bytesReceived = _finishedBytes + running;
            return !anyDone;
        }
    }

    /// <summary>Moves a finished file's bytes into the totals.</summary>
    public void Finished(FileDownload download)
    {
        CountAnnouncedLength(download);
        var received = download.Request.ReceivedBytes;
        if (!download.LengthCounted)
        {
            info.bytesExpected += received;
            download.LengthCounted = true;
        }

        _finishedBytes += received;
        var running = 0L;
        foreach (var other in active)
        {
            running += other.Request.ReceivedBytes;
        }

        info.bytesReceived = _finishedBytes + running;
    }

    private void CountAnnouncedLength(FileDownload download)
    {
        if (!download.LengthCounted && download.Request.ExpectedBytes >= 0)
        {
            info.bytesExpected += download.Request.ExpectedBytes;
            download.LengthCounted = true;
        }
    }
}
