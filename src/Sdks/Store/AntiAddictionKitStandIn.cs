/*
 * Simulates the kit's life cycle: Init stores the callbacks, Startup runs one age check through
 * AgePrompt, and the outcome goes to one of those callbacks on the main thread. The code for a
 * check comes from the outcome script, and the prompt decides whether to use it or ask the player.
 * EnterGame and Logout only update the kit's own records and write to the log. Init must come
 * before Startup, but Logout keeps the callbacks, so another Startup needs no new Init.
 */
using HotBag.Engine;
using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Outcomes;

namespace HotBag.Sdks.Store;

/// <summary>
/// The store's anti-addiction kit on the desktop: the age check is the age prompt's answer (scripted or in the
/// window); play time and payments are not tracked. Results arrive on the main thread.
/// </summary>
public sealed class AntiAddictionKitStandIn : IAntiAddictionKit
{
    private readonly Game _game;
    private readonly SdkOutcomes _outcomes;
    /// <summary>
    /// Held while Init stores the callbacks and Startup reads them, so Startup sees both from the
    /// same Init call.
    /// </summary>
    private readonly Lock _lock = new();
    private Action<AntiAddictionResult>? _onResult;
    private Action<string>? _onError;
    private string? _user;

    public AntiAddictionKitStandIn(Game game, SdkOutcomes outcomes)
    {
        _game = game;
        _outcomes = outcomes;
        game.Log.Info("anti-addiction kit stand-in: the age check is simulated by the age prompt; play time and payment limits are not tracked");
    }

    public IAgePrompt AgePrompt { get; set; } = new ScriptedAgePrompt();

    public int InitCount { get; private set; }

    public int EnterGameCount { get; private set; }

    public string? GameIdentifier { get; private set; }

    /// <summary>
    /// The three limit and account flags only reach the log. A second call replaces the callbacks
    /// for later checks.
    /// </summary>
    public void Init(string gameIdentifier, bool playTimeLimit, bool paymentLimit, bool showSwitchAccount, Action<AntiAddictionResult> onResult, Action<string> onError)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        ArgumentNullException.ThrowIfNull(onError);
        lock (_lock)
        {
            GameIdentifier = gameIdentifier;
            _onResult = onResult;
            _onError = onError;
            InitCount++;
        }

        _game.Log.Info($"anti-addiction kit: initialised for game {gameIdentifier} (play-time limit {playTimeLimit}, payment limit {paymentLimit}, switch account {showSwitchAccount})");
    }

    public void Startup(bool useStoreLogin, string userIdentifier)
    {
        Action<AntiAddictionResult>? onResult;
        Action<string>? onError;
        lock (_lock)
        {
            // Copies are taken so that a check already running reports to the callbacks it started
            // with, even if Init is called again meanwhile.
            onResult = _onResult;
            onError = _onError;
            _user = userIdentifier;
        }

        if (onResult is null || onError is null)
        {
            _game.Log.Error("anti-addiction kit: started before it was initialised; nothing is checked");
            return;
        }

        _game.Log.Info($"anti-addiction kit: age check for {userIdentifier} (store login {useStoreLogin})");
        // Each check takes one scripted code, even if the player ends up answering; a start
        // refused above takes none. The continuation only posts to the main thread, so it can run
        // inline on whichever thread finishes the prompt, and the default scheduler keeps it
        // independent of the caller's.
        AgePrompt.AskAsync(userIdentifier, _outcomes.AgeCheck.Next()).ContinueWith(
            t => _game.MainThread.Post(() =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    onResult(new AntiAddictionResult(t.Result, Describe(t.Result)));
                    return;
                }

                // A cancelled task has no exception, hence the fallback text. GetBaseException
                // unwraps the AggregateException, so the game receives the real message.
                var message = t.Exception?.GetBaseException().Message ?? "the age check was cancelled";
                _game.Log.Error($"anti-addiction kit: the age check failed: {message}");
                onError(message);
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public void EnterGame()
    {
        EnterGameCount++;
        _game.Log.Info($"anti-addiction kit: {_user} entered the game");
    }

    public void Logout()
    {
        _game.Log.Info($"anti-addiction kit: {_user} logged out");
        _user = null;
    }

    public int CurrentUserAgeLimit() => _outcomes.AgeLimit;

    /// <summary>
    /// Also used by the window's age prompt for its log line. A code without its own text still
    /// gets a readable one: 1234 gives "anti-addiction result 1234".
    /// </summary>
    public static string Describe(int code) => code switch
    {
        AntiAddictionResult.MayPlay => "the player may play",
        1030 => "the player's play time for today is used up",
        1050 => "minors may not play at this hour",
        9002 => "the player closed the real-name check",
        _ => "anti-addiction result " + code,
    };
}
