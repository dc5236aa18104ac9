using HotBag.Engine;
using HotBag.Engine.Android;
using HotBag.Engine.Input;
using HotBag.Engine.Platform.Sdk;

namespace HotBag.Launcher.Platform;

/// <summary>
/// The older entry into the game: starts the game-box anti-addiction service by itself when its scene starts,
/// leaves on the Back key and releases the service when it is destroyed. It reports nothing to the hot-fix logic.
/// </summary>
#pragma warning disable IDE1006 // Contract names.
public class Main : Component
{
    private GameBoxContext? zeppaContext;
    private AndroidJavaClass? fcmSDKClass;

    public void InitSDK()
    {
        var context = zeppaContext ??= GameBoxContext.Instance;
        var parameters = GameBoxService.BuildParameters(1);
        fcmSDKClass = new AndroidJavaClass(GameBoxJava.ServiceClass);
        fcmSDKClass.CallStatic(GameBoxJava.Init, context.CurrentActivity, parameters, new FcmListenerProxy());
        fcmSDKClass.CallStatic(GameBoxJava.SetDebugMode, true);
    }

    protected override void Start()
    {
        zeppaContext = GameBoxContext.Instance;
        InitSDK();
    }

    protected override void Update()
    {
        if (!Game.Input.GetKeyDown(Key.Escape))
        {
            return;
        }

        var context = zeppaContext ??= GameBoxContext.Instance;
        context.CurrentActivity.Call("finish");
        using (var launch = new AndroidJavaClass(GameBoxJava.LaunchActivityClass))
        {
            launch.CallStatic(GameBoxJava.Exit);
        }

        Application.Quit();
    }

    protected override void OnDestroy()
    {
        // Without a service handle the start never reached the service, so there is nothing to release.
        fcmSDKClass?.CallStatic(GameBoxJava.Release);
        Game.Log.Info("destroy : 游戏对象被销毁了");
    }

    /// <summary>The service's listener for this entry: it only logs, and leaves on 2005. Handed to the main thread first.</summary>
    public sealed class FcmListenerProxy : AndroidJavaProxy
    {
        private readonly Game _game;

        public FcmListenerProxy()
            : base(GameBoxJava.ListenerInterface) => _game = PlatformGame.Require();

        public void onFcm(int code, string msg) => _game.MainThread.Post(() =>
        {
            _game.Log.Info(GameBoxService.NotificationText(code, msg));
            if (code == 2005)
            {
                GameBoxService.LeaveThroughLaunchActivity(_game, GameBoxContext.Instance);
            }
        });
    }
}
#pragma warning restore IDE1006
