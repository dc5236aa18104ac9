using System.Diagnostics;
using System.Threading.Channels;
using HotBag.Tool.Build;

namespace HotBag.Tool.Watch;

/// <summary>
/// File changes under the watched folders, in batches: an editor's save is often several events (a temporary
/// file, a rename, the write), so a batch ends once the folders have been quiet for a moment. Each batch says
/// when its first change arrived, for the cycle's total.
/// </summary>
internal sealed class ChangeFeed : IDisposable
{
    /// <summary>How long the folders must stay quiet before a batch is handed out.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(25);

    private readonly Channel<(string Path, long At)> _events = Channel.CreateUnbounded<(string, long)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly List<FileSystemWatcher> _watchers = [];

    public ChangeFeed(IEnumerable<string> folders)
    {
        foreach (var folder in folders.Where(Directory.Exists))
        {
            var watcher = new FileSystemWatcher(folder)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            watcher.Changed += (_, e) => Offer(folder, e.FullPath);
            watcher.Created += (_, e) => Offer(folder, e.FullPath);
            watcher.Deleted += (_, e) => Offer(folder, e.FullPath);
            watcher.Renamed += (_, e) =>
            {
                Offer(folder, e.OldFullPath);
                Offer(folder, e.FullPath);
            };
            watcher.EnableRaisingEvents = true;
            _watchers.Add(watcher);
        }
    }

    /// <summary>The next batch: the changed paths and the <see cref="Stopwatch"/> time of the first change.</summary>
    public async Task<(IReadOnlySet<string> Paths, long FirstAt)> NextAsync(CancellationToken cancel)
    {
        var first = await _events.Reader.ReadAsync(cancel).ConfigureAwait(false);
        var paths = new HashSet<string>(StringComparer.Ordinal) { first.Path };
        while (true)
        {
            using var quiet = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            quiet.CancelAfter(Quiet);
            try
            {
                paths.Add((await _events.Reader.ReadAsync(quiet.Token).ConfigureAwait(false)).Path);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return (paths, first.At);
            }
        }
    }

    public void Dispose()
    {
        foreach (var watcher in _watchers)
        {
            watcher.Dispose();
        }

        _events.Writer.TryComplete();
    }

    private void Offer(string folder, string path)
    {
        if (!InputHash.Skipped(Path.GetRelativePath(folder, path)))
        {
            _events.Writer.TryWrite((path, Stopwatch.GetTimestamp()));
        }
    }
}
