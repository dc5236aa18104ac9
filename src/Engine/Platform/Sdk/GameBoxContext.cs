using System.Runtime.CompilerServices;
using HotBag.Engine.Android;

namespace HotBag.Engine.Platform.Sdk;

/// <summary>
/// The game-box service's script-side context: it hands out the game's current Java activity, asked of the
/// Android bridge on first use and held from then on. One per game.
/// </summary>
public sealed class GameBoxContext
{
    private static readonly ConditionalWeakTable<Game, GameBoxContext> All = new();

    private readonly Game _game;
    private AndroidJavaObject? _activity;

    private GameBoxContext(Game game) => _game = game;

    public static GameBoxContext Instance =>
        All.GetValue(Game.Current ?? throw new InvalidOperationException("the game-box context needs a running game on this flow"), g => new GameBoxContext(g));

    public AndroidJavaObject CurrentActivity
    {
        get
        {
            if (_activity is null)
            {
                using var player = new AndroidJavaClass(AndroidBridge.For(_game), AndroidBridge.PlayerClassName);
                _activity = player.GetStatic<AndroidJavaObject>("currentActivity")
                    ?? throw new AndroidJavaException("java.lang.NullPointerException: the player has no current activity");
            }

            return _activity;
        }
    }
}
