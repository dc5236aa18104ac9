using System.Globalization;
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.UI;
using HotBag.Sdks.Ads;

namespace HotBag.Sdks.Screens;

/// <summary>
/// A reward video playing in the game window, counted down in game time: the skip button comes once skipping
/// is allowed, the close button when the video has played to its end, and the bar may be clicked meanwhile.
/// </summary>
public sealed class RewardVideoScreen : Component
{
    private ScreenRoot? _root;
    private Action<RewardVideoPlayback>? _finished;
    private Label? _countdown;
    private RectView? _progress;
    private Label? _status;
    private GameObject? _skip;
    private GameObject? _close;
    private float _progressWidth;

    public float LengthSeconds { get; private set; }

    public float SkipAfterSeconds { get; private set; }

    public float ElapsedSeconds { get; private set; }

    public bool BarClicked { get; private set; }

    public bool Ended => ElapsedSeconds >= LengthSeconds;

    internal void Setup(ScreenRoot root, RewardVideo video, TimeSpan skipAfter, Action<RewardVideoPlayback> finished)
    {
        _root = root;
        _finished = finished;
        LengthSeconds = (float)video.Length.TotalSeconds;
        SkipAfterSeconds = (float)Math.Min(skipAfter.TotalSeconds, video.Length.TotalSeconds);
        var size = root.GetComponent<UIRoot>()!.Size;
        var (w, h) = (size.X, size.Y);
        var t = root.Transform;
        var line = $"广告 AD: {video.PlacementId}{(video.Muted ? "  静音 muted" : string.Empty)}";
        ScreenCanvas.Text(t, "Placement", (h / 2) - 40, new Vector2(w - 80, 30), 18, ScreenCanvas.Quiet, line, TextAlignment.MiddleLeft);
        ScreenCanvas.Text(t, "Video", 40, new Vector2(w - 80, 80), 34, Color.White, "奖励视频 Reward video");
        var reward = $"奖励 Reward: {video.RewardName} x {video.RewardAmount.ToString(CultureInfo.InvariantCulture)}";
        ScreenCanvas.Text(t, "Reward", -20, new Vector2(w - 80, 34), 22, ScreenCanvas.Quiet, reward);
        _status = ScreenCanvas.Text(t, "Status", -70, new Vector2(w - 80, 30), 20, ScreenCanvas.Quiet, string.Empty);
        _countdown = ScreenCanvas.Text(t, "Countdown", (h / 2) - 40, new Vector2(200, 30), 22, Color.White, string.Empty, TextAlignment.MiddleRight, (w / 2) - 140);
        var corner = new Vector2((w / 2) - 110, (h / 2) - 95);
        _skip = ScreenCanvas.Button(t, "Skip", corner, new Vector2(160, 44), "跳过 Skip", ScreenCanvas.Muted, () => Finish(completed: false)).GameObject;
        _close = ScreenCanvas.Button(t, "Close", corner, new Vector2(160, 44), "关闭 Close", ScreenCanvas.Accent, () => Finish(completed: true)).GameObject;
        ScreenCanvas.Button(t, "LearnMore", new Vector2(0, (-h / 2) + 90), new Vector2(360, 50), "了解详情 Learn more", ScreenCanvas.Accent, ClickBar);
        _progressWidth = w - 80;
        var track = new GameObject(Game, "Track", t);
        var trackRect = track.AddComponent<RectView>();
        trackRect.LocalPosition = new Vector3(0, (-h / 2) + 30, 0);
        trackRect.Size = new Vector2(_progressWidth, 8);
        track.AddComponent<Image>().Color = ScreenCanvas.Muted;
        var fill = new GameObject(Game, "Progress", track.Transform);
        _progress = fill.AddComponent<RectView>();
        fill.AddComponent<Image>().Color = ScreenCanvas.Accent;
        Refresh();
    }

    protected override void Update()
    {
        if (_root is null || _root.IsClosed || Ended)
        {
            return;
        }

        ElapsedSeconds = Math.Min(ElapsedSeconds + Time.DeltaTime, LengthSeconds);
        Refresh();
    }

    private void Refresh()
    {
        var left = (int)Math.Ceiling(LengthSeconds - ElapsedSeconds);
        _countdown!.Text = Ended ? string.Empty : $"{left.ToString(CultureInfo.InvariantCulture)} 秒 s";
        var done = LengthSeconds <= 0 ? 1 : ElapsedSeconds / LengthSeconds;
        _progress!.Size = new Vector2(_progressWidth * done, 8);
        _progress.LocalPosition = new Vector3(-_progressWidth * (1 - done) / 2, 0, 0);
        _skip!.SetActive(!Ended && ElapsedSeconds >= SkipAfterSeconds && !(_root?.AnswersByItself ?? false));
        _close!.SetActive(Ended && !(_root?.AnswersByItself ?? false));
        _status!.Text = Ended ? "视频播放完毕 Video complete" : BarClicked ? "已点击广告 Ad bar clicked" : "播放中 Playing";
    }

    private void ClickBar()
    {
        if (!BarClicked)
        {
            BarClicked = true;
            Game.Log.Info("reward video: the ad bar was clicked (no page is opened on the desktop)");
            Refresh();
        }
    }

    private void Finish(bool completed)
    {
        if (_root is not null && _root.Close())
        {
            Game.Log.Info($"reward video: {(completed ? "watched to the end and closed" : $"skipped after {ElapsedSeconds:0.0} s")}");
            _finished?.Invoke(new RewardVideoPlayback(completed, BarClicked));
        }
    }
}
