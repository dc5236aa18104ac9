using System.Collections;
using HotBag.Engine;
using HotBag.Engine.Routines;
using HotBag.Engine.Web;
using HotBag.Launcher.Boot;

namespace HotBag.Launcher.Update;

/// <summary>
/// Brings the data folder up to date: on a first run it copies what the package ships, then it fetches every
/// file whose digest differs from the resource server's manifest. Progress is in <see cref="info"/>; completion
/// calls back with 200, a failure stores 999 and never calls back.
/// Nothing good on disk is lost on the way: every file arrives under a temporary name and replaces its target
/// in one rename, a downloaded file replaces its target only once its digest is checked, and the local
/// manifest, which marks the folder as filled, is written after the files it lists.
/// </summary>
#pragma warning disable IDE1006, CA1051 // Field and routine names are read by the hot-fix logic and the boot views.
public sealed partial class HotUpDate : Component
{
    /// <summary>The save file lives in the data folder and must outlive the first-run clearing.</summary>
    public const string SaveFileName = "gamesave.txt";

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
                GameCommon.showmsg("热更新资源");
                StartRoutine(UpdateAssetsFiles());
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
            StartRoutine(LoadAssetsFiles());
        }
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
                ClearKeepingSave(dataPath);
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
            using var request = Send(WebRequest.Get(infile));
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
        StartRoutine(CopyAssetsFiles(fileText, outfile));
    }

    private IEnumerator CopyAssetsFiles(string? fileText, string outfile)
    {
        GameCommon.showmsg("拷贝资源，所有文件拷贝到读写目录CopyAssetsFiles");
        if (!string.IsNullOrEmpty(fileText))
        {
            info.state = 102;
            info.msg = "正在解压资源";
            WaitLoadList = [];
            foreach (var line in FileManifest.Parse(fileText))
            {
                if (!FileManifest.IsInsideFolder(line.Path))
                {
                    continue;
                }

                var target = FileManifest.LocalPath(dataPath, line.Path);
                if (!CopiesOntoItself)
                {
                    CreateFolderOf(target);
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
                var entries = WaitLoadList.Select(e => (e.Key, e.Value, (string?)null)).ToArray();
                var queue = new DownloadQueue(null, entries, parallel: 1, checksDigests: false);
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
            AtomicFile.WriteAllText(outfile, fileText ?? string.Empty);
        }

        downloadFiles = [];
        WaitLoadList = [];
        GameCommon.showmsg("资源拷贝完成");
        GameCommon.showmsg("文件数量：" + Directory.GetFiles(dataPath).Length);
        if (hotupdate)
        {
            StartRoutine(UpdateAssetsFiles());
        }
        else
        {
            HotComplete();
        }
    }

    private void HotComplete()
    {
        GameCommon.showmsg("热更新结束了");
        info.state = 200;
        callback?.Invoke(info.state);
    }

    private void OnUpdateFailed(string error)
    {
        info.state = 999;
        info.err = error;
    }

    private static WebRequest Send(WebRequest request)
    {
        request.IdleTimeout = HotBagConfig.IdleTimeout;
        request.MinimumRate = HotBagConfig.MinimumRate;
        return request.SendWebRequest();
    }

    private static bool Failed(WebRequest request) => request.IsNetworkError || request.IsHttpError;

    private void LogRequestError(WebRequest request) => Game.Log.Info("error:" + request.Error);

    private static void CreateFolderOf(string file)
    {
        var folder = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    private static void ClearKeepingSave(string folder)
    {
        foreach (var dir in Directory.GetDirectories(folder))
        {
            Directory.Delete(dir, recursive: true);
        }

        foreach (var file in Directory.GetFiles(folder))
        {
            if (Path.GetFileName(file) != SaveFileName)
            {
                File.Delete(file);
            }
        }
    }

    private static bool SameFolder(string a, string b)
    {
        static string Full(string p) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(p.Trim()));
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        return string.Equals(Full(a), Full(b), comparison);
    }
}
#pragma warning restore IDE1006, CA1051
