/*
 * Simulates loading and playing reward videos, holding one at a time. LoadRewardVideoAd takes its
 * outcome from the script and answers through the main thread, filling _cached in a second post
 * after the ad callback; IsReady looks at that slot, and Show empties it and plays the video. Play
 * notifications go through _thread, either as a scripted list of events or around
 * VideoPlayer.Play, whose result leads to Finish. The slot is touched only under _lock, and the
 * two counters change by interlocked increments.
 */
using HotBag.Engine;
using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Outcomes;
using HotBag.Sdks.Threading;

namespace HotBag.Sdks.Ads;

/// <summary>
/// The ad mediation SDK on the desktop: loads answer from the outcome script on the main thread, videos play in
/// the video player, and the play notifications come from the SDK's own callback thread. No ad network is
/// contacted and nothing is paid.
/// </summary>
public sealed class AdMediationStandIn : IAdMediationSdk, IDisposable
{
    public const int EmptyPlacement = 40006;
    public const int NothingToShow = 40020;

    private readonly Game _game;
    private readonly SdkOutcomes _outcomes;
    private readonly CallbackThread _thread;
    private readonly AdManagerStandIn _manager = new();
    private readonly Lock _lock = new();
    /// <summary>
    /// The one loaded video, or null; a later load overwrites it and a show takes it away.
    /// </summary>
    private RewardVideo? _cached;
    private int _readyChecks;
    private int _managerRequests;

    public AdMediationStandIn(Game game, SdkOutcomes outcomes)
    {
        _game = game;
        _outcomes = outcomes;
        _thread = new CallbackThread(game, "ad-sdk-callback");
        game.Log.Info("ad SDK stand-in: reward videos are simulated (loads from the outcome script, playback in the video player); no ad network is contacted");
    }

    /// <summary>
    /// Read when the posted show runs, not when it is requested, so a player set in between is the
    /// one used.
    /// </summary>
    public IRewardVideoPlayer VideoPlayer { get; set; } = new ScriptedVideoPlayer();

    public int ReadyChecks => Volatile.Read(ref _readyChecks);

    public int ManagerRequests => Volatile.Read(ref _managerRequests);

    public AdUnit? LastUnit { get; private set; }

    public IReadOnlyDictionary<string, object>? LastSceneInfo { get; private set; }

    public CallbackThread Thread => _thread;

    public IAdManager GetAdManager()
    {
        Interlocked.Increment(ref _managerRequests);
        return _manager;
    }

    /// <summary>
    /// An empty placement id is answered with EmptyPlacement before the script is asked, so it uses
    /// up no load outcome. Otherwise the outcome is taken at the call, not when the post runs, so
    /// outcomes follow the order of the calls.
    /// </summary>
    public void LoadRewardVideoAd(AdUnit unit, IRewardVideoAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(unit);
        ArgumentNullException.ThrowIfNull(listener);
        LastUnit = unit;
        if (string.IsNullOrEmpty(unit.PlacementId))
        {
            _game.MainThread.Post(() => listener.OnError(EmptyPlacement, "the placement id is empty"));
            return;
        }

        var outcome = _outcomes.AdLoad.Next();
        _game.Log.Info($"ad SDK: loading a reward video for {unit}");
        _game.MainThread.Post(() =>
        {
            if (outcome.Error is { } error)
            {
                listener.OnError(error.Code, error.Message);
                return;
            }

            listener.OnRewardVideoAdLoad(unit);
            // An outcome that does not cache reports the ad as loaded but never the video as
            // cached, and leaves _cached as it was.
            if (outcome.Caches)
            {
                // The video arrives a frame after the ad, as a download would.
                _game.MainThread.Post(() =>
                {
                    // The slot is filled before OnRewardVideoCached, so a listener that shows the
                    // ad from that callback finds the video. A unit without a playback option
                    // counts as not muted.
                    lock (_lock)
                    {
                        _cached = new RewardVideo(unit.PlacementId, unit.RewardName, unit.RewardAmount, unit.PlaybackOption?.Muted ?? false, _outcomes.VideoLength);
                    }

                    listener.OnRewardVideoCached();
                });
            }
        });
    }

    /// <summary>
    /// Without a cached video the answer is false and no outcome is taken from the script. With one
    /// the script decides, so a held video can still be reported as not ready; it stays in the slot
    /// either way.
    /// </summary>
    public bool IsReady()
    {
        Interlocked.Increment(ref _readyChecks);
        lock (_lock)
        {
            if (_cached is null)
            {
                return false;
            }
        }

        return _outcomes.AdReady.Next();
    }

    public void ShowRewardVideoAd(IRewardAdInteractionListener listener) => Show(listener, null);

    public void ShowRewardVideoAd(IRewardAdInteractionListener listener, IReadOnlyDictionary<string, object> sceneInfo)
    {
        ArgumentNullException.ThrowIfNull(sceneInfo);
        Show(listener, sceneInfo);
    }

    public void Dispose() => _thread.Dispose();

    /// <summary>
    /// Takes the video out of the slot in one step under the lock, so a load serves at most one
    /// show: a second show without a new load gets NothingToShow. A play outcome is taken only when
    /// there was a video.
    /// </summary>
    private void Show(IRewardAdInteractionListener listener, IReadOnlyDictionary<string, object>? sceneInfo)
    {
        ArgumentNullException.ThrowIfNull(listener);
        RewardVideo? video;
        lock (_lock)
        {
            video = _cached;
            _cached = null;
        }

        LastSceneInfo = sceneInfo;
        if (video is null)
        {
            _thread.Post(() => listener.OnAdShowFailed(NothingToShow, "no reward video is loaded"));
            return;
        }

        var outcome = _outcomes.AdPlay.Next();
        _game.Log.Info($"ad SDK: showing the reward video of {video.PlacementId}{(sceneInfo is null ? string.Empty : " with scene information")}");
        if (outcome.Events is { } events)
        {
            // Scripted events replace the playback: the video player is not called, and the
            // listener gets just these events, posted in their listed order.
            foreach (var e in events)
            {
                _thread.Post(() => Send(listener, e));
            }

            return;
        }

        // The player may finish on any thread, so its result is posted back here and Finish runs
        // on the callback thread like the other notifications.
        _thread.Post(() =>
        {
            listener.OnAdShow();
            VideoPlayer.Play(video, outcome.Playback, playback => _thread.Post(() => Finish(listener, playback)));
        });
    }

    /// <summary>
    /// A clicked and completed playback gives bar click, complete, verify, close; an unclicked,
    /// skipped one gives skip, close. The close comes last in both cases, and only a completed
    /// video is verified.
    /// </summary>
    private static void Finish(IRewardAdInteractionListener listener, RewardVideoPlayback playback)
    {
        if (playback.Clicked)
        {
            listener.OnAdVideoBarClick();
        }

        if (playback.Completed)
        {
            listener.OnVideoComplete();
            listener.OnRewardVerify(true);
        }
        else
        {
            listener.OnSkippedVideo();
        }

        listener.OnAdClose();
    }

    /// <summary>
    /// Maps an event's name, matched case-sensitively, to one listener call. An unknown name throws
    /// where the post runs, not in the call that asked for the show.
    /// </summary>
    private static void Send(IRewardAdInteractionListener listener, AdPlayEvent e)
    {
        switch (e.Name)
        {
            case "show": listener.OnAdShow(); break;
            case "click": listener.OnAdVideoBarClick(); break;
            case "complete": listener.OnVideoComplete(); break;
            case "skip": listener.OnSkippedVideo(); break;
            case "close": listener.OnAdClose(); break;
            case "verifyFail": listener.OnRewardVerifyFail(); break;
            case "verify": listener.OnRewardVerify(e.Verified); break;
            case "renderFail": listener.OnViewRenderFail(e.Code, e.Message); break;
            case "videoError": listener.OnVideoError(e.Code, e.Message); break;
            case "showFailed": listener.OnAdShowFailed(e.Code, e.Message); break;
            case "fillFail": listener.OnWaterfallFillFail(e.Message); break;
            default: throw new InvalidOperationException($"unknown play notification {e.Name}");
        }
    }
}
