using HotBag.Engine;
using HotBag.Sdks.Ads;
using HotBag.Sdks.Outcomes;

namespace HotBag.Sdks.Screens;

/// <summary>
/// Plays reward videos in the game window (<see cref="RewardVideoScreen"/>). The ad SDK calls it on its own
/// thread, so the screen is built on the main thread. When the outcome script gives the playback, the video
/// shows briefly and ends as the script says.
/// </summary>
public sealed class WindowVideoPlayer : IRewardVideoPlayer
{
    public const string ScreenName = "SDK screen: reward video";

    private static readonly Color Screen = Color.FromHex("#0B0F14");

    private readonly Game _game;
    private readonly SdkOutcomes _outcomes;

    public WindowVideoPlayer(Game game, SdkOutcomes outcomes)
    {
        _game = game;
        _outcomes = outcomes;
    }

    public void Play(RewardVideo video, RewardVideoPlayback scripted, Action<RewardVideoPlayback> finished)
    {
        ArgumentNullException.ThrowIfNull(video);
        ArgumentNullException.ThrowIfNull(scripted);
        ArgumentNullException.ThrowIfNull(finished);
        _game.MainThread.Post(() =>
        {
            var root = ScreenCanvas.Open(_game, ScreenKind.RewardVideo, ScreenName, Screen);
            var screen = root.GameObject.AddComponent<RewardVideoScreen>();
            screen.Setup(root, video, _outcomes.SkipAfter, finished);
            if (_outcomes.Scripts(ScreenKind.RewardVideo))
            {
                var how = scripted.Completed ? (scripted.Clicked ? "点击并看完 click and watch" : "看完 watch") : "跳过 skip";
                ScreenCanvas.ScriptedNote(root.Transform, -150, 800, how);
                root.AnswerAfter(ScreenRoot.ScriptedAnswerSeconds, () =>
                {
                    if (root.Close())
                    {
                        finished(scripted);
                    }
                });
            }
        });
    }
}
