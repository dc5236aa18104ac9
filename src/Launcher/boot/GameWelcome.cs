using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using HotBag.Engine;
using HotBag.Engine.Platform;
using HotBag.Engine.UI;
using HotBag.Engine.Web;
using HotBag.Launcher.Host;
using HotBag.Launcher.Platform;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Boot;

/// <summary>
/// The welcome view: lays itself out for the screen, shows a status line and running dots, fetches the remote
/// configuration (release build) or opens the server picker (developer build), then installs the adapters, runs
/// the resource update and hands over to the hot-fix logic once the view has been up for at least 2 seconds.
/// </summary>
#pragma warning disable IDE1006 // Member names are read by the hot-fix logic and by stored views.
public sealed class GameWelcome : Component
{
    public const string PickerTemplate = "view/View_LoginServer";

    internal string configurl = string.Empty;
    internal int frame;
    internal int diancount;
    internal float time = 2f;
    internal HotUpDate? hot;
    internal int loadstate;
    internal ILManager? il;
    internal SDKmanager? sdk;

    private readonly ByteProgress _bytes = new();
    private bool _updateFailureShown;

    public Image? Imagebar { get; set; }

    public Label? Textmsg { get; set; }

    public Label? Textdian { get; set; }

    /// <summary>The bar under the status line that fills as the update's bytes arrive; hidden until the first download.</summary>
    public Image? Progressbar { get; set; }

    public RectView? Progressfill { get; set; }

    /// <summary>Received and expected bytes, speed and time left, beside the bar.</summary>
    public Label? Textbytes { get; set; }

    protected override void Start()
    {
        GameCommon.UIFormat(this, GameObject);
        Layout();
        Textmsg!.Text = string.Empty;
        CreateServices();
        switch (GameCommon.bagtype)
        {
            case 1:
                OpenPicker();
                break;
            case 2:
                StartRoutine(LoadGameConfig());
                break;
        }
    }

    protected override void Update()
    {
        time -= Time.DeltaTime;
        if (time < 0 && loadstate == 1)
        {
            allComplete();
        }

        frame++;
        if (frame > 100)
        {
            frame = 0;
            diancount = diancount == 3 ? 0 : diancount + 1;
        }

        if (Textdian is not null)
        {
            Textdian.Text = new string('.', diancount);
        }

        if (hot is not null && hot.info.state == 104 && Textmsg is not null)
        {
            Textmsg.Text = ProgressText(hot.info);
        }

        ShowBytes(hot?.info);

        if (hot is { info.state: 999 } && !_updateFailureShown)
        {
            _updateFailureShown = true;
            Fail("update failed: " + hot.info.err);
        }
    }

    internal static string ProgressText(HotUpDateInfo info) =>
        string.Create(CultureInfo.InvariantCulture, $"正在更新资源({info.indexcount}/{info.maxcount})");

    // The bar shows only while files download; with a signed manifest its total is known before the first byte.
    private void ShowBytes(HotUpDateInfo? info)
    {
        var downloading = info is { state: 104 };
        Progressbar?.GameObject.SetActive(downloading);
        Textbytes?.GameObject.SetActive(downloading);
        if (!downloading)
        {
            return;
        }

        if (_bytes.Sample(Time.TotalTime, info!.bytesReceived, info.bytesExpected) && Textbytes is not null)
        {
            Textbytes.Text = _bytes.Text;
        }

        if (Progressfill is not null && Progressbar?.GameObject.GetComponent<RectView>() is { } track)
        {
            Progressfill.Size = new Vector2(track.Size.X * _bytes.Fraction, track.Size.Y);
        }
    }

    /// <summary>The view's design size is 600 × 300; it is scaled by whole steps to fit the screen.</summary>
    internal static int ScaleFor(int width, int height) =>
        // Screens below 600 × 300 would get 0 and divide by zero; they get the smallest real scale instead.
        Math.Max(1, Math.Min(width / 600, height / 300));

    private void Layout()
    {
        var width = Application.ScreenWidth;
        var height = Application.ScreenHeight;
        float scale = ScaleFor(width, height);
        var ui = Game.Find("UI") ?? throw new InvalidOperationException("the scene has no \"UI\" object");
        var root = ui.GetComponent<UIRoot>() ?? throw new InvalidOperationException("\"UI\" has no UI root");
        root.ScaleFactor = scale;
        var view = GameObject.GetComponent<RectView>() ?? GameObject.AddComponent<RectView>();
        view.LocalPosition = Vector3.Zero;
        view.LocalScale = Vector3.One;
        view.Size = new Vector2(width / scale, height / scale);
    }

    private void CreateServices()
    {
        var camera = Game.Find("Camera") ?? throw new InvalidOperationException("the scene has no \"Camera\" object");
        il = camera.AddComponent<ILManager>();
        sdk = camera.AddComponent<SDKmanager>();
        Game.DontDestroyOnLoad(camera);
    }

    private void OpenPicker()
    {
        var template = Game.Resources.Load(PickerTemplate)
            ?? throw new InvalidOperationException($"the package has no built-in template \"{PickerTemplate}\"");
        var picker = Game.Instantiate(template)[0];
        picker.Transform.SetParent(Transform.Parent, worldPositionStays: true);
        picker.Transform.LocalPosition = Vector3.Zero;
        picker.Transform.LocalScale = Vector3.One;
        GameObject.Destroy();
    }

    private IEnumerator LoadGameConfig()
    {
        Textmsg!.Text = "初始化配置信息";
        GameCommon.showmsg("开始调用 LoadGameConfig");
        using (var info = Bounded(Application.StreamingAssetsPath + "/info.json", HotBagConfig.MaxInfoBytes))
        {
            yield return info.SendWebRequest();
            if (info.IsHttpError || info.IsNetworkError)
            {
                Textmsg.Text = "无法链接服务器,请检查网络";
                Fail("info.json: " + info.Error);
                yield break;
            }

            if (ParseObject(info.Text, "info.json") is not { } doc)
            {
                yield break;
            }

            var key = Application.Platform switch
            {
                RuntimePlatform.Android => "AndroidUrl",
                RuntimePlatform.IOS => "IOSUrl",
                _ => "AndroidUrl",
            };
            if (doc[key] is { } member)
            {
                configurl = member.GetValueKind() == System.Text.Json.JsonValueKind.String ? member.GetValue<string>() : member.ToJsonString();
            }
        }

        GameCommon.showmsg("配置地址：" + configurl);
        Textmsg.Text = "开始获取配置信息";
        if (configurl.Length == 0)
        {
            Textmsg.Text = "配置信息出错";
            Fail("info.json names no configuration address");
            yield break;
        }

        using (var config = Bounded(configurl, HotBagConfig.MaxConfigBytes))
        {
            yield return config.SendWebRequest();
            if (config.IsHttpError || config.IsNetworkError)
            {
                Textmsg.Text = "无法获取配置信息,请检查网络";
                Fail("configuration: " + config.Error);
                yield break;
            }

            if (ParseObject(config.Text, "the configuration") is not { } doc)
            {
                yield break;
            }

            if (RefusedAddresses(doc) is { } refused)
            {
                Fail(refused);
                yield break;
            }

            try
            {
                GameCommon.setConfig(doc);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or System.Text.Json.JsonException or ArgumentException)
            {
                Fail("the configuration was not applied: " + e.Message);
                yield break;
            }
        }

        GameCommon.showmsg("保存配置完成");
        Textmsg.Text = "配置信息获取完成";
        setSDK();
        openHot();
    }

    // Both boot documents are small; a server that answers with gigabytes, drips bytes or never answers must
    // end in the failure path rather than hold the player on its status line.
    private static WebRequest Bounded(string address, long maxBytes) =>
        HotBagConfig.Limited(WebRequest.Get(address, new DownloadHandlerBuffer { MaxBytes = maxBytes }));

    private JsonObject? ParseObject(string text, string what)
    {
        try
        {
            if (JsonNode.Parse(text) is JsonObject doc)
            {
                return doc;
            }

            Fail(what + " is not a JSON object");
        }
        catch (System.Text.Json.JsonException e)
        {
            Fail(what + " is not valid JSON: " + e.Message);
        }

        return null;
    }

    /// <summary>
    /// A release build takes resources only from an http(s) server: a configuration that names a local path
    /// would make the update read (and copy from) any folder on the player's machine.
    /// </summary>
    internal static string? RefusedAddresses(JsonObject config)
    {
        if (GameCommon.bagtype != 2 || config["resUrl"] is not JsonValue value || value.GetValueKind() != System.Text.Json.JsonValueKind.String)
        {
            return null;
        }

        var res = value.GetValue<string>();
        return res.Length == 0 || Uri.TryCreate(res, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? null
            : $"resUrl is not an http(s) address: \"{res}\"";
    }

    private void Fail(string detail) => BootFailure.Show(Game, detail);

    private void setSDK()
    {
        GameCommon.showmsg("设置SDK：" + GameCommon.channel.ToString(CultureInfo.InvariantCulture));
        SDKmanager.Instance ??= sdk;
        var manager = SDKmanager.Instance!;
        // A channel without an adapter leaves whatever adapter the manager already holds.
        if (PlatformChannels.CreateAdapter(GameCommon.channel) is { } adapter)
        {
            manager.SDK = adapter;
        }

        manager.SDKAD = new SDKAndroidPlovAD();
    }

    private void openHot()
    {
        GameCommon.showmsg("启动热更项目");
        Textmsg!.Text = "检测更新数据";
        HotBagConfig.ServerPath = GameCommon.res + "assets/";
        hot = GameObject.AddComponent<HotUpDate>();
        hot.HotStart(hotComplete, GameCommon.audit == 0);
    }

    private void hotComplete(int stae)
    {
        if (time < 0)
        {
            allComplete();
        }
        else
        {
            loadstate = 1;

            // The view stays up a while yet: long enough to have the logic loaded and compiled by the hand-over.
            (ILManager.Instance ?? il)?.PrefetchRelease();
        }
    }

    private void allComplete()
    {
        loadstate = 2;
        Textmsg!.Text = "数据更新完毕";
        GameObject.Destroy();
        GameCommon.showmsg("开启热更代码");
        RES.Initialize(HotBagConfig.DataPath);
        var host = ILManager.Instance ?? throw new InvalidOperationException("no hot-fix host is running");
        try
        {
            host.InitializeIL(false);
        }
        catch (Exception e)
        {
            // The view is gone by now; without this the player would look at an empty screen.
            BootFailure.Show(Game, "the game logic did not start: " + (host.LastFailure ?? e.Message));
        }
    }
}
#pragma warning restore IDE1006
