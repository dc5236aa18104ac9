using System.Globalization;
using HotBag.Engine;
using HotBag.Engine.UI;
using HotBag.Launcher.Platform;

namespace HotBag.Launcher.Tools;

/// <summary>
/// The TestSdk scene: four buttons that run the platform adapters' flows without any hot-fix logic (store
/// login, age check, storage permission of the channel platform, reward video) and a line that shows each
/// report the adapters make, so the desktop SDK screens can be tried out and checked in the window.
/// </summary>
#pragma warning disable IDE1006 // Field names as wired in the scene, like TestShow's.
public sealed class TestSdk : Component
{
    public Button? login;

    public Button? ageCheck;

    public Button? permission;

    public Button? rewardAd;

    public Label? report;

    private SDKAndroidLumet? _lumet;
    private SDKAndroidOrvane? _orvane;
    private SDKAndroidPlovAD? _ad;

    protected override void Start()
    {
        if (HotFixReports.Target is not null)
        {
            throw new InvalidOperationException($"TestSdk on '{Name}': hot-fix logic already takes the reports; this scene runs only on its own");
        }

        HotFixReports.Target = Show;
        HotFixReports.MarkStarted();
        login?.OnClick.AddListener(() => Lumet().login());
        ageCheck?.OnClick.AddListener(() => Lumet().FCMStartup());
        permission?.OnClick.AddListener(AskPermission);
        rewardAd?.OnClick.AddListener(() => (_ad ??= new SDKAndroidPlovAD()).LoadRewardAd("test-reward", "金币", "test-player", 100, false));
    }

    protected override void OnDestroy()
    {
        if (HotFixReports.Target == Show)
        {
            HotFixReports.Target = null;
        }
    }

    private SDKAndroidLumet Lumet()
    {
        if (_lumet is null)
        {
            _lumet = new SDKAndroidLumet();
            _lumet.init();
        }

        return _lumet;
    }

    // The manager's focus hook finishes the channel platform's start once the prompt gives the focus back.
    private void AskPermission()
    {
        var manager = SDKmanager.Instance ?? GameObject.AddComponent<SDKmanager>();
        manager.SDK = _orvane ??= new SDKAndroidOrvane();
        _orvane.FCMinit(string.Empty);
    }

    private void Show(string method, object? arg)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{HotFixReports.TypeName}.{method}({arg})");
        Game.Log.Info("TestSdk report: " + text);
        if (report is { IsAlive: true })
        {
            report.Text = text;
        }
    }
}
#pragma warning restore IDE1006
