using System.Text.RegularExpressions;
using HotBag.Engine;
using HotBag.Engine.Android;
using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Outcomes;
using HotBag.Sdks.Threading;

namespace HotBag.Sdks.GameBox;

/// <summary>
/// The game-box anti-addiction service on the desktop, behind the Android bridge: its Java classes are
/// registered here, its screens are not shown, and its listener notifications come from the outcome script on
/// the service's own thread.
/// </summary>
public sealed partial class GameBoxStandIn : IDisposable
{
    private readonly Game _game;
    private readonly SdkOutcomes _outcomes;
    private readonly CallbackThread _thread;
    private readonly JavaInstance _launchObject = new(GameBoxJava.LaunchActivityClass);
    private AndroidJavaProxy? _listener;
    private readonly bool _launchObjectPresent;

    public GameBoxStandIn(Game game, SdkOutcomes outcomes)
    {
        _game = game;
        _outcomes = outcomes;
        _launchObjectPresent = outcomes.GameBoxLaunchObject;
        _thread = new CallbackThread(game, "game-box-service");
        var bridge = AndroidBridge.For(game);
        bridge.Register(new JavaClassDefinition(GameBoxJava.ParamsBuilderClass).Constructor(_ => NewBuilder()));
        bridge.Register(new JavaClassDefinition(GameBoxJava.ServiceClass)
            .StaticMethod(GameBoxJava.Init, Init)
            .StaticMethod(GameBoxJava.SetDebugMode, args =>
            {
                DebugMode = Arg<bool>(args, 0, GameBoxJava.SetDebugMode);
                _game.Log.Info($"game-box service: debug mode {(DebugMode ? "on" : "off")}");
                return null;
            })
            .StaticMethod(GameBoxJava.Release, _ =>
            {
                ReleaseCount++;
                Volatile.Write(ref _listener, null);
                _game.Log.Info("game-box service: released");
                return null;
            }));
        bridge.Register(new JavaClassDefinition(GameBoxJava.LaunchActivityClass)
            .StaticField(GameBoxJava.LaunchObjectField, () => _launchObjectPresent ? _launchObject : null)
            .StaticMethod(GameBoxJava.Exit, _ =>
            {
                ExitCount++;
                _game.Log.Info("game-box service: launch activity exit");
                return null;
            }));
        game.Log.Info("game-box stand-in: the anti-addiction service and its screens are simulated; its notifications come from the outcome script");
    }

    public int InitCount { get; private set; }

    public int ReleaseCount { get; private set; }

    public int ExitCount { get; private set; }

    public bool DebugMode { get; private set; }

    public int? LastOrientation { get; private set; }

    public CallbackThread Thread => _thread;

    /// <summary>Sends one notification to the listener of the latest start, from the service's thread.</summary>
    public void Notify(int code, string message)
    {
        var listener = Volatile.Read(ref _listener);
        if (listener is null)
        {
            _game.Log.Info($"game-box service: no listener for notification {code}");
            return;
        }

        _thread.Post(() => listener.Invoke(GameBoxJava.OnFcm, [code, message]));
    }

    public void Dispose() => _thread.Dispose();

    private static T Arg<T>(object?[] args, int index, string method) =>
        index < args.Length && args[index] is T value
            ? value
            : throw new AndroidJavaException($"java.lang.IllegalArgumentException: {method}: argument {index} must be {typeof(T).Name}");

    private JavaInstance NewBuilder()
    {
        var values = new Dictionary<string, object>();
        var builder = new JavaInstance(GameBoxJava.ParamsBuilderClass);
        JavaMethod Setter<T>(string name) => args =>
        {
            values[name] = Arg<T>(args, 0, name)!;
            return builder;
        };
        builder
            .Method(GameBoxJava.SetGameId, Setter<string>(GameBoxJava.SetGameId))
            .Method(GameBoxJava.SetDefaultPassword, Setter<string>(GameBoxJava.SetDefaultPassword))
            .Method(GameBoxJava.SetContact, Setter<string>(GameBoxJava.SetContact))
            .Method(GameBoxJava.SetOrientation, Setter<int>(GameBoxJava.SetOrientation))
            .Method(GameBoxJava.Build, _ => Build(values));
        return builder;
    }

    private static JavaInstance Build(Dictionary<string, object> values)
    {
        static string Need(Dictionary<string, object> values, string key, Regex pattern, string what) =>
            values.TryGetValue(key, out var v) && v is string s && pattern.IsMatch(s)
                ? s
                : throw new AndroidJavaException($"java.lang.IllegalArgumentException: {what}");

        Need(values, GameBoxJava.SetGameId, GameIdPattern(), "the game id must be five decimal digits");
        Need(values, GameBoxJava.SetDefaultPassword, PasswordPattern(), "the default password must be four decimal digits");
        Need(values, GameBoxJava.SetContact, ContactPattern(), "the contact must be an e-mail address");
        var orientation = values.TryGetValue(GameBoxJava.SetOrientation, out var o) ? (int)o : 0;
        var parameters = new JavaInstance("com.zeppa.antiaddiction.FcmParams");
        parameters.Method("getOrientation", _ => orientation);
        return parameters;
    }

    private object? Init(object?[] args)
    {
        if (args.Length != 3 || args[0] is not JavaInstance activity || activity.ClassName != AndroidBridge.ActivityClassName)
        {
            throw new AndroidJavaException($"java.lang.IllegalArgumentException: {GameBoxJava.Init} needs the current activity, the parameters and a listener");
        }

        var parameters = Arg<JavaInstance>(args, 1, GameBoxJava.Init);
        var listener = Arg<AndroidJavaProxy>(args, 2, GameBoxJava.Init);
        if (listener.JavaInterface != GameBoxJava.ListenerInterface)
        {
            throw new AndroidJavaException($"java.lang.ClassCastException: {listener.JavaInterface} is not {GameBoxJava.ListenerInterface}");
        }

        InitCount++;
        LastOrientation = (int?)parameters.Invoke("getOrientation", []);
        Volatile.Write(ref _listener, listener);
        _game.Log.Info($"game-box service: started (orientation {LastOrientation})");
        foreach (var (code, message) in _outcomes.GameBoxNotifications)
        {
            _thread.Post(() => listener.Invoke(GameBoxJava.OnFcm, [code, message]));
        }

        return null;
    }

    [GeneratedRegex("^[0-9]{5}$")]
    private static partial Regex GameIdPattern();

    [GeneratedRegex("^[0-9]{4}$")]
    private static partial Regex PasswordPattern();

    [GeneratedRegex(@"^[^@\s]+@[^@\s]+\.[^@\s]+$")]
    private static partial Regex ContactPattern();
}
