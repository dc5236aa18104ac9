/*
 * Simulates the start-up of the channel platform. Init validates and records the configuration
 * and, when the outcome script lets start-up finish, posts OnInitFinished to the platform's own
 * callback thread after the scripted delay. FixBlackScreen only sets a flag and logs. InitCount
 * and BlackScreenFixApplied are volatile reads of fields that change through interlocked
 * operations.
 */
using System.Text.RegularExpressions;
using HotBag.Engine;
using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Outcomes;
using HotBag.Sdks.Threading;

namespace HotBag.Sdks.Channel;

/// <summary>
/// The channel platform on the desktop: it checks the configuration and sends the start-up notice from its own
/// thread; its logo, pop-up window and activity watching are not shown or simulated beyond the log.
/// </summary>
public sealed partial class ChannelPlatformStandIn : IChannelPlatform, IDisposable
{
    private readonly Game _game;
    private readonly SdkOutcomes _outcomes;
    private readonly CallbackThread _thread;
    private int _initCount;
    private int _blackScreenFixed;

    public ChannelPlatformStandIn(Game game, SdkOutcomes outcomes)
    {
        _game = game;
        _outcomes = outcomes;
        _thread = new CallbackThread(game, "channel-platform-ui");
        game.Log.Info("channel platform stand-in: the platform start-up is simulated; its logo and pop-up window are not shown");
    }

    public int InitCount => Volatile.Read(ref _initCount);

    public ChannelConfig? LastConfig { get; private set; }

    public bool BlackScreenFixApplied => Volatile.Read(ref _blackScreenFixed) == 1;

    public CallbackThread Thread => _thread;

    public ChannelConfig.Builder CreateConfigBuilder() => new();

    public void Init(ChannelConfig config, ChannelInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(listener);
        // Both checks throw before LastConfig and InitCount change, so these reflect accepted
        // configurations only. This message leaves out the key's value, unlike the one for the
        // ranges.
        if (!GameKeyPattern().IsMatch(config.GameKey))
        {
            throw new ArgumentException("the channel platform's game key must be six decimal digits", nameof(config));
        }

        // Both ranges include their ends: 0 and 3 pass, -1 and 4 throw.
        if (config.LogoStyle is < 0 or > 3 || config.PopupPosition is < 0 or > 3)
        {
            throw new ArgumentException($"logo style {config.LogoStyle} or pop-up position {config.PopupPosition} is out of range 0 to 3", nameof(config));
        }

        LastConfig = config;
        Interlocked.Increment(ref _initCount);
        // The game key is a credential of the game: it stays out of the log.
        _game.Log.Info($"channel platform: start-up requested (debug {config.Debug}, orientation {config.Orientation}, logo style {config.LogoStyle}, pop-up position {config.PopupPosition}, notch {config.NotchCompatible})");
        // When the script says start-up does not finish, the listener is not called at all; there
        // is no failure notice.
        if (_outcomes.ChannelInitFinished)
        {
            _thread.Post(listener.OnInitFinished, _outcomes.ChannelInitDelay);
        }
    }

    public void FixBlackScreen()
    {
        // The exchange returns the earlier value, so only the first call sees 0 and logs; repeated
        // calls change nothing.
        if (Interlocked.Exchange(ref _blackScreenFixed, 1) == 0)
        {
            _game.Log.Info("channel platform: watching activity starts to resume the game view with focus");
        }
    }

    public void Dispose() => _thread.Dispose();

    [GeneratedRegex("^[0-9]{6}$")]
    private static partial Regex GameKeyPattern();
}
