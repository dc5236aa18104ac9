using System.Collections;
using System.Runtime.ExceptionServices;
using HotBag.Engine.IO;
using HotBag.Engine.Routines;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Update;

#pragma warning disable IDE1006 // Routine names are part of the component's contract.
public sealed partial class HotUpDate
{
    private IEnumerator UpdateAssetsFiles()
    {
        // On the usual start the server lists what the folder's own manifest lists: the folder is read as that
        // manifest lists it, files hashed and all, while the server's manifest is on its way, and the check below
        // only compares. HotStart starts it before it takes the folder's lock; after the first-run copy it starts
        // here.
        var early = Interlocked.Exchange(ref _survey, null) ?? Task.Run(() => Survey(dataPath));
        info.state = 103;
        info.msg = "正在校验资源";
        GameCommon.showmsg("开始热更新服务器的资源");
        var url = HotBagConfig.ServerPath;
        var listUrl = url + HotBagConfig.ConfigName;

        // A package that checks signed manifests asks for the signature first; a server without one is refused
        // below, with the manifest, before anything is written.
        byte[]? signature = null;
        if (HotBagConfig.SignedManifest)
        {
            var sigUrl = url + LauncherFiles.ManifestSignature;
            using var sig = SendFirst(sigUrl);
            yield return sig;
            if (sig.IsNetworkError)
            {
                LogRequestError(sig);
                OnUpdateFailed(sigUrl + "--" + sig.Error);
                yield break;
            }

            if (sig.IsHttpError)
            {
                Game.Log.Info($"{sigUrl}: {sig.Error}");
            }
            else
            {
                signature = sig.Bytes;
            }
        }

        string filesText;
        byte[] filesBytes;
        using (var list = HotBagConfig.SignedManifest ? Send(listUrl, HotBagConfig.MaxManifestBytes) : SendFirst(listUrl))
        {
            yield return list;
            if (Failed(list))
            {
                LogRequestError(list);
                OnUpdateFailed(listUrl + "--" + list.Error);
                yield break;
            }

            // Once per update: after redirects the files may come from another host than the one configured.
            Game.Log.Info($"{listUrl}: served by {list.FinalUri?.GetLeftPart(UriPartial.Authority) ?? url}");
            filesText = list.Text;
            filesBytes = list.Bytes;
        }

        SignedManifest? header = null;
        if (HotBagConfig.SignedManifest && (header = Trusted(listUrl, signature, filesBytes)) is null)
        {
            yield break;
        }

        Directory.CreateDirectory(dataPath);
        WaitLoadList = [];
        _folders = new FolderMaker();
        var listed = new List<string>();
        var staging = new UpdateStaging(dataPath);
        string[] changed = [];
        HashSet<string> reused = [];
        (string Address, string Target, string? Digest, SignedFile? Signed)[] entries = [];

        // Reading every listed file takes many frames' time on a large folder: it runs on a worker meanwhile, and
        // the game sees the list of work only once it is whole.
        var waiting = new OrderedDictionary<string, string>();
        FolderCheck.Survey? survey = null;
        DownloadQueue? queue = null;
        var budget = NewFrameBudget();
        try
        {
            yield return OnWorker(() =>
            {
                survey = early.GetAwaiter().GetResult();
                var wanted = ListChangedFiles(url, listUrl, filesText, listed, waiting, survey);
                if (waiting.Count == 0)
                {
                    // The usual start, with nothing to fetch: only what a killed run left in staging is cleared.
                    reused = staging.Reuse([]);
                }
                else
                {
                    // Plain loops: in a fresh process each query over these value tuples would be compiled on the spot.
                    var signed = new SignedFile?[wanted.Count];
                    var stagedWanted = new (string Target, string? Digest, SignedFile? Signed)[wanted.Count];
                    changed = [.. waiting.Values];
                    for (var i = 0; i < wanted.Count; i++)
                    {
                        signed[i] = header?.Files[wanted[i].Path];
                        stagedWanted[i] = (changed[i], wanted[i].TrimmedDigest, signed[i]);
                    }

                    reused = staging.Reuse(stagedWanted);
                    var fetched = 0;
                    foreach (var target in changed)
                    {
                        fetched += reused.Contains(target) ? 0 : 1;
                    }

                    entries = new (string, string, string?, SignedFile?)[fetched];
                    var next = 0;
                    var index = 0;
                    foreach (var (address, final) in waiting)
                    {
                        if (!reused.Contains(final))
                        {
                            entries[next++] = (address, staging.PathFor(final), stagedWanted[index].Digest, signed[index]);
                        }

                        index++;
                    }

                    foreach (var entry in entries)
                    {
                        _folders.MakeFolderOf(entry.Target);
                    }
                }

                // The transfers start here rather than on the next frame; the game sees them once the main thread takes.
                queue = new DownloadQueue(info, entries, HotBagConfig.ParallelDownloads, checksDigests: true, Source, Disk, Game.Log, budget, staging.MayHoldPart);
                queue.Start();
            });
            WaitLoadList = waiting;

            if (reused.Count > 0)
            {
                Game.Log.Info($"{reused.Count} checked files of an earlier run are taken from staging");
            }

            info.maxcount = entries.Length;
            info.indexcount = 0;

            // With a signed manifest the total is known before the first byte; without, it grows as servers announce
            // it. A plain loop, as for the list above: a query over these tuples would be compiled on the spot.
            long expected = 0;
            if (header is not null)
            {
                foreach (var entry in entries)
                {
                    expected += entry.Signed!.Value.Size;
                }
            }

            info.bytesExpected = expected;
            if (entries.Length > 0)
            {
                info.state = 104;
                info.msg = "正在更新";
            }

            yield return queue!.TakeInOrder(download =>
            {
                if (!Check(download))
                {
                    return false;
                }

                Stage(download);
                return true;
            });
        }
        finally
        {
            // However the routine ends, even stopped between the start and the taking, nothing is left running.
            queue?.Stop();
        }

        if (queue!.Refused)
        {
            yield break;
        }

        // Everything has arrived and matches its digest; code must also match its signature before any of it
        // replaces what runs today.
        var changedTargets = new HashSet<string>(changed, StringComparer.Ordinal);
        if (staging.CheckCode(listed, changedTargets, PackageSettings.Current.TrustKey) is { } refused)
        {
            Game.Log.Error($"{url}{refused.Path}: refused, nothing of this update was moved into place: {refused.Reason}");
            OnUpdateFailed(url + refused.Path);
            yield break;
        }

        // Tens of thousands of renames are many frames' worth: they go on a worker, in manifest order, and the
        // flush after them on the same one. With nothing to move or flush no worker is asked, as each would hold
        // the update for a frame.
        (string Path, string Reason)? stuck = null;
        var moved = new List<string>();
        if (changed.Length > 0)
        {
            List<string> written = [.. downloadFiles];
            yield return OnWorker(() =>
            {
                stuck = MoveStaged(staging, changed, moved);
                if (stuck is null)
                {
                    Disk.Flush(dataPath, [.. written, .. moved]);
                }
            });
        }
        else if (downloadFiles.Count > 0)
        {
            yield return OnWorker(FlushWritten);
        }

        downloadFiles.AddRange(moved);
        if (stuck is { } failed)
        {
            Game.Log.Error($"{url}{failed.Path}: the checked file could not take its place: {failed.Reason}");
            OnUpdateFailed(url + failed.Path);
            yield break;
        }

        // The signature goes in just before the manifest it vouches for, so the next update compares with both.
        if (signature is not null)
        {
            AtomicFile.Replace(dataPath + LauncherFiles.ManifestSignature, signature);
        }

        // A manifest the folder already holds, word for word, is not written again.
        if (survey?.Text != filesText)
        {
            AtomicFile.ReplaceText(dataPath + HotBagConfig.ConfigName, filesText);
        }

        staging.Clear();
        info.state = 105;
        info.msg = "资源加载完成";
        downloadFiles = [];
        WaitLoadList = [];
        yield return new WaitForSeconds(0.1);
        HotComplete();
    }

    // The folder as its own manifest lists it; null when that manifest cannot be read or the survey goes wrong: it
    // is only a head start, and the check then reads every file itself.
    private static FolderCheck.Survey? Survey(string dataPath)
    {
        try
        {
            var manifest = new FileInfo(dataPath + HotBagConfig.ConfigName);
            return manifest.Exists && manifest.Length <= HotBagConfig.MaxManifestBytes ? FolderCheck.Take(dataPath, File.ReadAllText(manifest.FullName)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // The manifest's signed header when it may be installed; otherwise the update ends here, having written nothing.
    private SignedManifest? Trusted(string listUrl, byte[]? signature, byte[] manifest)
    {
        var trustKey = PackageSettings.Current.TrustKey;
        var installed = ManifestTrust.Installed(dataPath + LauncherFiles.ManifestSignature, trustKey, out var none);
        try
        {
            var header = ManifestTrust.Check(signature, manifest, installed, trustKey, Clock.GetUtcNow(), HotBagConfig.MaxManifestAgeDays);
            var against = installed is null ? $"none installed: {none}" : $"installed {installed.ContentVersion}";
            Game.Log.Info($"{listUrl}: signed content version {header.ContentVersion}, built {header.BuildTime.UtcDateTime:yyyy-MM-dd HH:mm} UTC ({against})");
            return header;
        }
        catch (InvalidDataException e)
        {
            Game.Log.Error($"{listUrl}: {e.Message}; nothing of this update was written or moved");
            OnUpdateFailed(listUrl + "--" + e.Message);
            return null;
        }
    }

    // Fills waiting with the listed files that are missing or differ; returns each entry's manifest line.
    // The local paths and the digests of the local files are found on all cores first; the walks then go in
    // manifest order, so log lines, folders, the list and the first error come out exactly as a one-by-one walk
    // would have them.
    private List<ManifestLine> ListChangedFiles(string url, string listUrl, string filesText, List<string> listed, OrderedDictionary<string, string> waiting,
        FolderCheck.Survey? survey)
    {
        var all = survey?.Text == filesText ? survey.Lines : FileManifest.Parse(filesText);
        var found = FolderCheck.Run(dataPath, all, survey);
        for (var i = 0; i < all.Count; i++)
        {
            if (found[i] is { Local: not null } check)
            {
                if (check.Owner is { } owner)
                {
                    LogLauncherFile(listUrl, all[i].Path, owner);
                }
                else
                {
                    listed.Add(all[i].Path.Trim());
                }
            }
        }

        var wanted = new List<ManifestLine>();
        for (var i = 0; i < all.Count; i++)
        {
            var line = all[i];
            var check = found[i];
            if (check.Local is null || check.Owner is not null)
            {
                continue;
            }

            _folders.MakeFolderOf(check.Local);
            if (check.Exists)
            {
                if (line.TrimmedDigest is null)
                {
                    throw new InvalidDataException($"{listUrl}: the line of {line.Path} has no digest to compare the local file with");
                }

                if (check.Error is { } error)
                {
                    ExceptionDispatchInfo.Throw(error);
                }

                // An outdated file stays where it is until its checked replacement is moved over it.
                if (check.Current)
                {
                    continue;
                }
            }

            if (!waiting.TryAdd(url + line.Path, check.Local))
            {
                throw new InvalidDataException($"{listUrl} lists {line.Path} more than once");
            }

            wanted.Add(line);
        }

        return wanted;
    }

    // Whether a finished download may replace its target; a refused one has its failure recorded and its file dropped.
    private bool Check(FileDownload download)
    {
        var request = download.Request;
        if (Failed(request))
        {
            LogRequestError(request);
            OnUpdateFailed(download.Handler.DiskProblem is { } disk ? download.Address + "--" + disk : download.Address);
            return false;
        }

        var received = download.Handler.Md5;
        if (download.Digest is null || received != download.Digest)
        {
            download.DiscardFile();
            Game.Log.Info($"{download.Address}: received digest {received} differs from the listed {download.Digest ?? "(none)"}; the file was not written");
            OnUpdateFailed(download.Address);
            return false;
        }

        // The MD5 alone is no guarantee: a signed manifest's size and SHA-256 must hold as well.
        if (download.Signed is { } signed && !download.MatchesListing)
        {
            download.DiscardFile();
            Game.Log.Error($"{download.Address}: received {download.Handler.BytesWritten} bytes with SHA-256 {download.Handler.Sha256}, but the signed manifest says {signed.Size} bytes with {signed.Sha256}; the file was not written");
            OnUpdateFailed(download.Address);
            return false;
        }

        return true;
    }

    // A file that cannot take its place (a folder in the way, a read-only file) ends the update with the files
    // moved so far in place and the rest still staged: the old manifest stays, so the next start checks again
    // and takes what is staged. Adds each moved target to moved; returns the file that could not move, and why,
    // or null once all have moved.
    private (string Path, string Reason)? MoveStaged(UpdateStaging staging, IReadOnlyList<string> targets, List<string> moved)
    {
        var all = new HashSet<string>(targets, StringComparer.Ordinal);
        var withFolder = new HashSet<string>(StringComparer.Ordinal);
        foreach (var target in targets)
        {
            if (withFolder.Contains(target))
            {
                continue;
            }

            try
            {
                var folder = staging.MoveFolderOf(target, all);
                if (folder.Count > 0)
                {
                    withFolder.UnionWith(folder);
                    moved.AddRange(folder);
                    continue;
                }

                staging.MoveIntoPlace(target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (Path.GetRelativePath(dataPath, target).Replace('\\', '/'), e.Message);
            }

            moved.Add(target);
        }

        return null;
    }

    // A checked file waits in staging, under its own name, until the whole update has arrived.
    private void Stage(FileDownload download)
    {
        download.Place();
        info.indexcount++;
    }

    // The first-run copy has nothing to check beyond the copy itself: its files go straight into place.
    private void MoveIntoPlace(FileDownload download)
    {
        downloadFiles.Add(download.Target);
        download.Place();
    }
}
#pragma warning restore IDE1006
