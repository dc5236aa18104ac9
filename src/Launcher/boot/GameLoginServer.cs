/*
 * Start binds the view and wires each button to one address pair, which Choose stores in
 * GameCommon before format picks the route. The editor route goes straight to ILManager; the
 * device route goes through openHot, and HotUpDate calls hotComplete when it finishes. Both routes
 * dereference SDKmanager.Instance and ILManager.Instance, so both must be set before a button is
 * clicked.
 */
using HotBag.Engine;
using HotBag.Engine.UI;
using HotBag.Launcher.Host;
using HotBag.Launcher.Platform;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Boot;

/// <summary>
/// The developer build's server picker: three buttons, one per pair of development servers. The first click
/// wins; in the editor the game logic loads at once in debug mode, on a device the update runs first.
/// </summary>
#pragma warning disable IDE1006 // Member names are part of the picker template and the hot-fix contract.
public sealed class GameLoginServer : Component
{
    public string urlserver1 = ServerPairs.Current.Server(1);
    public string urlsres1 = ServerPairs.Current.Res(1);
    public string urlserver2 = ServerPairs.Current.Server(2);
    public string urlsres2 = ServerPairs.Current.Res(2);
    public string urlserver3 = ServerPairs.Current.Server(3);
    public string urlsres3 = ServerPairs.Current.Res(3);

    /// <summary>
    /// Set in format and not cleared here, so clicks made while the update runs cannot switch
    /// servers or start a second one.
    /// </summary>
    internal bool isclick;
    internal HotUpDate? hot;

    public Label? Textmsg { get; set; }

    public Button? Button1 { get; set; }

    public Button? Button2 { get; set; }

    public Button? Button3 { get; set; }

    public void btnclick1() => Choose(urlserver1, urlsres1);

    public void btnclick2() => Choose(urlserver2, urlsres2);

    public void btnclick3() => Choose(urlserver3, urlsres3);

    protected override void Start()
    {
        // Fills the properties from nodes of the same name; it must come first, because a button
        // still null would throw on the next lines.
        GameCommon.UIFormat(this, GameObject);
        Button1!.OnClick.AddListener(btnclick1);
        Button2!.OnClick.AddListener(btnclick2);
        Button3!.OnClick.AddListener(btnclick3);
    }

    protected override void Update()
    {
        // State 104 is the download phase; with indexcount 3 and maxcount 10 the label ends in
        // (3/10).
        if (hot is not null && hot.info.state == 104 && Textmsg is not null)
        {
            Textmsg.Text = GameWelcome.ProgressText(hot.info);
        }
    }

    private void Choose(string server, string res)
    {
        if (isclick)
        {
            return;
        }

        // Both addresses are stored before format runs, since openHot builds the update path from
        // GameCommon.res.
        GameCommon.server = server;
        GameCommon.res = res;
        format();
    }

    private void format()
    {
        isclick = true;
        GameCommon.openDebug = 1;
        SDKmanager.Instance!.SDKAD = new SDKAndroidPlovAD();
        if (Application.IsEditor)
        {
            GameObject.Destroy();
            RES.Initialize(HotBagConfig.DataPath);
            ILManager.Instance!.InitializeIL(true);
        }
        else
        {
            openHot();
        }
    }

    private void openHot()
    {
        // Plain concatenation, so res has to end with a slash.
        HotBagConfig.ServerPath = GameCommon.res + "assets/";
        hot = GameObject.AddComponent<HotUpDate>();
        // The second argument is true only while audit is 0.
        hot.HotStart(hotComplete, GameCommon.audit == 0);
    }

    private void hotComplete(int stae)
    {
        GameObject.Destroy();
        if (SDKmanager.Instance is { } manager)
        {
            manager.SDKAD = new SDKAndroidPlovAD();
        }

        RES.Initialize(HotBagConfig.DataPath);
        ILManager.Instance!.InitializeIL(false);
    }
}
#pragma warning restore IDE1006
