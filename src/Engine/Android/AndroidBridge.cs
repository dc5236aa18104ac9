using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace HotBag.Engine.Android;

/// <summary>
/// The Java side of one game: the registered Java classes, the runtime permissions and the current activity.
/// Each game has its own, so tests running side by side never see each other's classes.
/// </summary>
public sealed class AndroidBridge
{
    /// <summary>The engine's own player class; its static field "currentActivity" is the game's activity.</summary>
    public const string PlayerClassName = "hotbag.engine.GamePlayer";

    public const string ActivityClassName = "hotbag.engine.GameActivity";

    private static readonly ConditionalWeakTable<Game, AndroidBridge> Bridges = new();

    private readonly Game _game;
    private readonly ConcurrentDictionary<string, JavaClassDefinition> _classes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> _granted = new(StringComparer.Ordinal);
    private int _activityFinished;

    private AndroidBridge(Game game)
    {
        _game = game;
        CurrentActivity = new JavaInstance(ActivityClassName).Method("finish", _ =>
        {
            Interlocked.Exchange(ref _activityFinished, 1);
            _game.Log.Info("android: the game's activity was finished");
            return null;
        });
        Register(new JavaClassDefinition(PlayerClassName).StaticField("currentActivity", () => CurrentActivity));
    }

    /// <summary>The bridge of the game running on this flow.</summary>
    public static AndroidBridge Current =>
        For(Game.Current ?? throw new InvalidOperationException("the Android bridge needs a running game on this flow"));

    public Game Game => _game;

    /// <summary>The game's activity, as the player class hands it out.</summary>
    public JavaInstance CurrentActivity { get; }

    public bool ActivityFinished => Volatile.Read(ref _activityFinished) == 1;

    /// <summary>
    /// The prompt shown by a permission request. Null means no prompt can be shown: the request is refused
    /// at once, as a system does when it cannot ask.
    /// </summary>
    public IPermissionPrompt? PermissionPrompt { get; set; }

    public static AndroidBridge For(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        return Bridges.GetValue(game, g => new AndroidBridge(g));
    }

    /// <summary>Adds a Java class, or replaces one of the same name.</summary>
    public void Register(JavaClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        _classes[definition.Name] = definition;
    }

    public bool IsRegistered(string className) => _classes.ContainsKey(className);

    public JavaClassDefinition Resolve(string className) =>
        _classes.TryGetValue(className, out var definition)
            ? definition
            : throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");

    public bool IsGranted(string permission) => _granted.TryGetValue(permission, out var granted) && granted;

    /// <summary>Sets a permission's state without a prompt, as a previous run or the system settings would.</summary>
    public void SetGranted(string permission, bool granted) => _granted[permission] = granted;

    /// <summary>
    /// Raises the permission prompt and returns at once. As on a phone, the application loses focus while the
    /// prompt is up and regains it when the prompt closes; both happen on the main thread, in later frames.
    /// </summary>
    public void RequestPermission(string permission)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        _game.Log.Info($"android: permission {permission} requested");
        _game.MainThread.Post(() =>
        {
            _game.Application.SetFocus(false);
            var prompt = PermissionPrompt;
            if (prompt is null)
            {
                _game.Log.Info($"android: no permission prompt can be shown; {permission} is refused");
                Answer(permission, false);
                return;
            }

            var answered = 0;
            prompt.Show(permission, granted =>
            {
                if (Interlocked.Exchange(ref answered, 1) == 0)
                {
                    Answer(permission, granted);
                }
            });
        });
    }

    private void Answer(string permission, bool granted) => _game.MainThread.Post(() =>
    {
        _granted[permission] = granted;
        _game.Log.Info($"android: permission {permission} {(granted ? "granted" : "refused")}");
        _game.Application.SetFocus(true);
    });
}
