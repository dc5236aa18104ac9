using HotBag.Engine;
using HotBag.Engine.Logging;
using HotBag.Launcher.Host;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Boot;

/// <summary>
/// A short way to bring the hot-fix logic up without the welcome view: update (except in the editor), then load
/// in debug mode. Call <see cref="startup"/> from a scene event or other code.
/// </summary>
#pragma warning disable IDE1006, CA2211 // Contract names; the hook is a public static by design.
public sealed class GameStart : Component
{
    public static Action<string>? showmsgaction;

    public GameObject? uiroot;
    public GameObject? sceneroot;
    public List<string> dllnamelist = ["tovrelhot"];
    public HotUpDate? hot;
    public ILManager? il;

    /// <summary>0 created, 1 started in the editor, 2 updating on a device, 3 loading, 4 running.</summary>
    public int state;

    public static void showmsg(string value)
    {
        if (showmsgaction is { } hook)
        {
            hook(value);
        }
        else
        {
            Debug.LogError(value);
        }
    }

    public void startup()
    {
        hot = GameObject.AddComponent<HotUpDate>();
        il = GameObject.AddComponent<ILManager>();
        if (!Application.IsEditor)
        {
            state = 2;
            GameCommon.openDebug = 0;
            hot.HotStart(loadComplete, true);
        }
        else
        {
            state = 1;
            GameCommon.openDebug = 1;
            loadComplete(0);
        }
    }

    private void loadComplete(int stae)
    {
        state = 3;
        RES.Initialize(HotBagConfig.DataPath);
        il!.InitializeIL(true);
        state = 4;
    }
}
#pragma warning restore IDE1006, CA2211
