using HotBag.Engine;
using HotBag.Engine.Android;
using HotBag.Engine.Platform.Sdk;
using HotBag.Launcher.Boot;

namespace HotBag.Launcher.Platform;

/// <summary>
/// Channel 3, the Zeppa game box: its anti-addiction service, started anew at every <see cref="FCMStartup"/>.
/// It passes the code 100 on to the hot-fix logic and quits or leaves on the codes that say so.
/// </summary>
#pragma warning disable IDE1006 // Contract names.
public class SDKAndroidZEPPA : SDKBase
{
    private GameBoxContext? zeppaContext;
    private AndroidJavaClass? fcmSDKClass;

    public override void FCMinit(string gameIdentifier)
    {
    }

    public override void FCMStartup()
    {
        GameCommon.showmsg("ZEPPA FCMStartup 调用");
        zeppaContext = GameBoxContext.Instance;
        var parameters = GameBoxService.BuildParameters(0);
        GameCommon.showmsg("ZEPPA FCMStartup 调用11111");
        fcmSDKClass = new AndroidJavaClass(GameBoxJava.ServiceClass);
        GameCommon.showmsg("ZEPPA FCMStartup 调用22222");
        fcmSDKClass.CallStatic(GameBoxJava.Init, zeppaContext.CurrentActivity, parameters, new FcmListenerProxy());
        GameCommon.showmsg("ZEPPA FCMStartup 调用33333");
        fcmSDKClass.CallStatic(GameBoxJava.SetDebugMode, true);
    }

    /// <summary>
    /// The service's listener. The service calls it on a thread of its own; each notification is handed to the
    /// main thread before it shows, reports or quits, so it never races the frame.
    /// </summary>
    public sealed class FcmListenerProxy : AndroidJavaProxy
    {
        private readonly Game _game;

        public FcmListenerProxy()
            : base(GameBoxJava.ListenerInterface) => _game = PlatformGame.Require();

        public void onFcm(int code, string msg) => _game.MainThread.Post(() => Handle(code, msg));

        private void Handle(int code, string msg)
        {
            var text = GameBoxService.NotificationText(code, msg);
            GameCommon.showmsg(text);
            _game.Log.Info(text);
            switch (code)
            {
                case 100:
                    HotFixReports.Send("ZEPPAFCMonFcm", 100);
                    break;
                case 1001 or 1002 or 1003:
                    _game.Application.Quit();
                    break;
                case 2005:
                    GameBoxService.LeaveThroughLaunchActivity(_game, GameBoxContext.Instance);
                    break;
            }
        }
    }
}
#pragma warning restore IDE1006
