using System.Collections;
using HotBag.Engine;
using HotBag.Engine.IO;
using HotBag.Engine.Routines;
using HotBag.Engine.Timing;
using HotBag.Engine.Web;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Update;

/// <summary>
/// Brings the data folder up to date: on a first run it copies what the package ships, then it fetches every
/// file whose digest differs from the resource server's manifest. Progress is in <see cref="info"/>; completion
/// calls back with 200, a failure stores 999 and never calls back.
/// Nothing good on disk is lost on the way: every file arrives under a temporary name and replaces its target
/// in one rename, a downloaded file replaces its target only once its digest is checked, and the local
/// manifest, which marks the folder as filled, is written after the files it lists are flushed to the disk.
/// While it writes, the update holds its data folder's lock, so a second player on the same folder stops.
/// </summary>
#pragma warning disable IDE1006, CA1051 // Field and routine names are read by the hot-fix logic and the boot views.
public sealed partial class HotUpDate : Component
{
    /// <summary>What a second player on a data folder that another one is updating shows before it stops.</summary>
    public const string FolderBusyText = "另一个游戏进程正在更新资源，请稍后再启动";

    public HotUpDateInfo info = new();

    /// <summary>The current pass's work: source address → local target path, in manifest order.</summary>
    public OrderedDictionary<string, string> WaitLoadList = [];

    /// <summary>Local targets written so far in the current pass.</summary>
    public List<string> downloadFiles = [];

    private Action<int>? callback;
    private string dataPath = string.Empty;
    private string resPath = string.Empty;
    private bool hotupdate = true;

    // On the desktop the packaged manifest was read from a plain file; it is stored after the files it lists.
    private bool _writeManifestEvenIfEmpty;

    private DataFolderLock? _folderLock;
    private int _lockedRoutines;

    // The folder's survey and the server update's first request, started by HotStart; the routine takes them.
    private Task<FolderCheck.Survey?>? _survey;
    private (string Address, WebRequest Request)? _early;

    // The folders made in the current pass.
    private FolderMaker _folders = new();

    /// <summary>Where the manifests and files come from; tests put a fake source here before <see cref="HotStart"/>.</summary>
    internal IDownloadSource Source { get; set; } = WebSource.Instance;

    /// <summary>The disk the files are written to and flushed on.</summary>
    internal IDisk Disk { get; set; } = LocalDisk.Instance;

    /// <summary>The clock the main thread's share of a frame is measured on; null measures on the engine's.</summary>
    internal IClock? FrameClock { get; set; }

    /// <summary>The calendar a signed manifest's age is measured by; tests set the day.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    // In the editor the data folder is the package folder: clearing it would destroy what is about to be copied,
    // and every copy would be of a file onto itself. There the first run copies nothing but still reports.
    private bool CopiesOntoItself { get; set; }

    public void HotStart(Action<int>? callback, bool hotupdate)
    {
        this.callback = callback;
        this.hotupdate = hotupdate;
        dataPath = HotBagConfig.DataPath;
        resPath = HotBagConfig.ProjPath;
        CopiesOntoItself = SameFolder(dataPath, resPath);
        if (Directory.Exists(dataPath) && File.Exists(dataPath + HotBagConfig.ConfigName))
        {
            GameCommon.showmsg("已经拥有数据目录");
            if (hotupdate)
            {
                // The folder's survey and the server update's first request need no lock: reading the folder
                // changes nothing, and a request touches no file. Both start before the lock is asked for.
                _survey = Task.Run(() => Survey(dataPath));
                AskEarly(FirstAddress(HotBagConfig.ServerPath));
                GameCommon.showmsg("热更新资源");
                if (!StartLocked(UpdateAssetsFiles()))
                {
                    DropEarly();
                }
            }
            else
            {
                GameCommon.showmsg("不热更新资源");
                HotComplete();
            }
        }
        else
        {
            GameCommon.showmsg("数据目录不存在");
            StartLocked(LoadAssetsFiles());
        }
    }

    protected override void OnDestroy()
    {
        DropEarly();
        ReleaseFolder();
    }

    // The data folder is this update's from here until its last routine ends. A second player stops before it
    // touches anything: it would clear the folder under the first one, or delete its temporary files.
    private bool StartLocked(IEnumerator first)
    {
        var lockPath = DataFolderLock.PathFor(Application.RuntimePath, dataPath);
        var taken = DataFolderLock.TryTake(lockPath);
        if (taken is null)
        {
            var line = $"another player is updating the data folder {dataPath} (lock {lockPath}); this one stops and leaves the folder alone";
            Game.Log.Error("update: " + line);
            GameCommon.showmsg(FolderBusyText);
            OnUpdateFailed(line);
            return false;
        }

        _folderLock = taken;
        StartLockedRoutine(first);
        return true;
    }

    private void StartLockedRoutine(IEnumerator work) => StartRoutine(Holding(work));

    // Each routine hands over to the next before it ends, so the lock goes with the last one, however that ends:
    // done, failed, ended by an error, or stopped with its component.
    private IEnumerator Holding(IEnumerator work)
    {
        _lockedRoutines++;
        try
        {
            yield return work;
        }
        finally
        {
            if (--_lockedRoutines == 0)
            {
                ReleaseFolder();
            }
        }
    }

    private void ReleaseFolder()
    {
        _folderLock?.Dispose();
        _folderLock = null;
    }


    private IEnumerator LoadAssetsFiles()
    {
        info.state = 101;
        info.msg = "初始化资源";
        GameCommon.showmsg("初始化资源，准备拷贝到读写目录");
        if (!CopiesOntoItself)
        {
            if (Directory.Exists(dataPath))
            {
                LauncherFiles.ClearExceptOwn(dataPath);
            }
            else
            {
                Directory.CreateDirectory(dataPath);
            }
        }

        var infile = resPath + HotBagConfig.ConfigName;
        var outfile = dataPath + HotBagConfig.ConfigName;
        string fileText;
        if (Application.IsMobile)
        {
            using var request = Send(infile);
            yield return request;
            if (Failed(request))
            {
                LogRequestError(request);
                OnUpdateFailed(infile);
                yield break;
            }

            fileText = request.Text;
            yield return null;
        }
        else
        {
            fileText = File.ReadAllText(infile);
            _writeManifestEvenIfEmpty = true;
        }

        yield return WaitForEndOfFrame.Instance;
        StartLockedRoutine(CopyAssetsFiles(fileText, outfile));
    }

    private IEnumerator CopyAssetsFiles(string? fileText, string outfile)
    {
        GameCommon.showmsg("拷贝资源，所有文件拷贝到读写目录CopyAssetsFiles");
        if (!string.IsNullOrEmpty(fileText))
        {
            info.state = 102;
            info.msg = "正在解压资源";
            WaitLoadList = [];
            _folders = new FolderMaker();
            foreach (var line in FileManifest.Parse(fileText))
            {
                if (!FileManifest.IsInsideFolder(line.Path))
                {
                    continue;
                }

                var target = FileManifest.LocalPath(dataPath, line.Path);
                if (TakesLauncherFile(resPath + HotBagConfig.ConfigName, line.Path, target))
                {
                    continue;
                }

                if (!CopiesOntoItself)
                {
                    _folders.MakeFolderOf(target);
                }

                var source = FileManifest.LocalPath(resPath, line.Path);
                if (!WaitLoadList.TryAdd(source, target))
                {
                    throw new InvalidDataException($"{resPath}{HotBagConfig.ConfigName} lists {line.Path} more than once");
                }
            }

            if (!CopiesOntoItself)
            {
                // The same queue as the server update, one file at a time: the files go on arriving between frames.
                var entries = WaitLoadList.Select(e => (e.Key, e.Value, (string?)null, (SignedFile?)null)).ToArray();
                var queue = new DownloadQueue(null, entries, parallel: 1, checksDigests: false, Source, Disk, budget: NewFrameBudget());
                yield return queue.TakeInOrder(download =>
                {
                    if (Failed(download.Request))
                    {
                        LogRequestError(download.Request);
                        OnUpdateFailed(download.Address);
                        return false;
                    }

                    MoveIntoPlace(download);
                    return true;
                });
                if (queue.Refused)
                {
                    yield break;
                }
            }
        }

        if (!CopiesOntoItself && (!string.IsNullOrEmpty(fileText) || _writeManifestEvenIfEmpty))
        {
            yield return OnWorker(FlushWritten);
            yield return CopyManifestSignature();
            AtomicFile.ReplaceText(outfile, fileText ?? string.Empty);
        }

        downloadFiles = [];
        WaitLoadList = [];
        GameCommon.showmsg("资源拷贝完成");
        GameCommon.showmsg("文件数量：" + Directory.GetFiles(dataPath).Length);
        if (hotupdate)
        {
            StartLockedRoutine(UpdateAssetsFiles());
        }
        else
        {
            HotComplete();
        }
    }

    // The package's files.txt.sig comes in with its manifest, so the first server update already compares
    // versions with what the package shipped; a package without one leaves none of an earlier install behind.
    private IEnumerator CopyManifestSignature()
    {
        var from = resPath + LauncherFiles.ManifestSignature;
        var to = dataPath + LauncherFiles.ManifestSignature;
        using var request = Send(from, HotBagConfig.MaxManifestBytes);
        yield return request;
        if (Failed(request))
        {
            AtomicFile.DeleteQuietly(to);
            Game.Log.Info($"{from}: the package ships no manifest signature ({request.Error})");
            yield break;
        }

        AtomicFile.Replace(to, request.Bytes);
    }

    // The folder is free before the callback runs: whatever the callback starts may update it again.
    private void HotComplete()
    {
        ReleaseFolder();
        GameCommon.showmsg("热更新结束了");
        info.state = 200;
        callback?.Invoke(info.state);
    }

    // The routine that failed ends next, and the folder's lock with it.
    private void OnUpdateFailed(string error)
    {
        info.state = 999;
        info.err = error;
    }

    // One flush for every file the pass wrote, before the manifest that lists them: a power cut can then never
    // leave a manifest naming files that did not reach the disk. A flush per file would cost several times more.
    private void FlushWritten()
    {
        if (downloadFiles.Count > 0)
        {
            Disk.Flush(dataPath, downloadFiles);
        }
    }

    // An entry may not take a file the launcher keeps for itself: a listed gamesave.txt would overwrite the save,
    // a listed files.txt the manifest that marks the folder as filled.
    private bool TakesLauncherFile(string manifest, string path, string local)
    {
        if (LauncherFiles.OwnerOf(dataPath, local) is not { } owner)
        {
            return false;
        }

        LogLauncherFile(manifest, path, owner);
        return true;
    }

    private void LogLauncherFile(string manifest, string path, string owner) =>
        Game.Log.Error($"{manifest}: the entry {path} is skipped: the launcher keeps {owner} in the data folder for itself");

    private WebRequest Send(string address, long maxBytes = DownloadHandlerBuffer.DefaultMaxBytes)
    {
        return HotBagConfig.Limited(WebRequest.Get(address, new DownloadHandlerBuffer { MaxBytes = maxBytes }, Source)).SendWebRequest();
    }

    // The server update's first request: for the manifest's signature where the package checks one, otherwise for
    // the manifest.
    private static string FirstAddress(string url) => url + (HotBagConfig.SignedManifest ? LauncherFiles.ManifestSignature : HotBagConfig.ConfigName);

    private void AskEarly(string address) => _early = (address, Send(address, HotBagConfig.MaxManifestBytes));

    // The request HotStart sent for this address, or a new one.
    private WebRequest SendFirst(string address)
    {
        if (_early is { } early && early.Address == address)
        {
            _early = null;
            return early.Request;
        }

        DropEarly();
        return Send(address, HotBagConfig.MaxManifestBytes);
    }

    // What HotStart started for a routine that will not take it; a survey still running is left to end by itself.
    private void DropEarly()
    {
        _early?.Request.Dispose();
        _early = null;
        _survey = null;
    }

    private static bool Failed(WebRequest request) => request.IsNetworkError || request.IsHttpError;

    private void LogRequestError(WebRequest request) => Game.Log.Info("error:" + request.Error);

    private FrameBudget NewFrameBudget() => new(FrameClock ?? Game.Clock);

    // Work too long for one frame runs on a worker while the frames go on; an error it ends with comes out here,
    // in the routine, as if the work had run here.
    private static IEnumerator OnWorker(Action work)
    {
        var task = Task.Run(work);
        yield return new WaitUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    private static bool SameFolder(string a, string b)
    {
        static string Full(string p) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(p.Trim()));
        return string.Equals(Full(a), Full(b), LauncherFiles.NameComparison);
    }
}
#pragma warning restore IDE1006, CA1051
