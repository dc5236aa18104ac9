/*
 * Runs the game as a state machine that Update advances once per call: it reads the input, hands
 * queued platform reports to Take, fits the UI, runs the current state and refreshes the HUD.
 * NewGame and Continue choose a RunState and StartArena builds the Arena that plays it; Play then
 * turns the arena's events into saves, messages and state changes. The run and the arena are set
 * together and dropped together in ToTitle. Reward videos start in BeginReward, report through
 * Take and finish in EndReward.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Logging;
using HotBag.Engine.Rendering;
using HotBag.Engine.Routines;
using HotBag.Engine.UI;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Persistence;
using HotBag.Launcher.Platform;
using hotfix.Actors;
using hotfix.Audio;
using hotfix.Controls;
using hotfix.Data;
using hotfix.Ui;
using hotfix.World;

namespace hotfix.Flow;

/// <summary>
/// The game from the title to the victory: sign-in, title, play, pause, game over with a revive for a watched
/// reward video, victory with doubled gold for another. The run is saved when the hero enters or clears a room,
/// on pause and on quitting to the title.
/// </summary>
public sealed class GameApp
{
    private readonly Game _game;
    private readonly GameObject _world;
    private readonly UIRoot? _uiRoot;
    private readonly Camera? _camera;
    /// <summary>
    /// Null when the tables could not be read; the title is then told it is not ready, and the code
    /// that starts a run relies on this being set.
    /// </summary>
    private readonly GameData? _data;
    private readonly SpriteBook _sprites = new();
    private readonly Sounds _sounds;
    private readonly PlayerInput _input = new();
    private readonly Login _login;
    private readonly Image _vignette;
    private readonly Hud _hud;
    private readonly TitleScreen _title;
    private readonly PauseScreen _pause;
    private readonly OutcomeScreen _down;
    private readonly OutcomeScreen _won;
    private readonly Random _random = new();
    private Arena? _arena;
    private RunState? _run;
    /// <summary>
    /// The save that ShowTitle last loaded, or null; Continue moves it into _run.
    /// </summary>
    private RunState? _saved;
    /// <summary>
    /// The reward video being waited for. While it is null, Take ignores ad reports, so clearing it
    /// drops late answers.
    /// </summary>
    private RewardRun? _reward;
    /// <summary>
    /// Allows one doubling per victory; Victory resets it.
    /// </summary>
    private bool _goldDoubled;
    /// <summary>
    /// The screen size in UI units at the last layout. It starts at zero, so the first Fit lays the
    /// screens out.
    /// </summary>
    private Vector2 _size;
    /// <summary>
    /// What the map last showed. The arena is part of the key because a new one can have the same
    /// room index and number of marks as the old.
    /// </summary>
    private (Arena? Arena, int Room, int Marks) _mapShown;

    public GameApp(GameObject ui, GameObject scene)
    {
        _game = scene.Game;
        _uiRoot = ui.GetComponent<UIRoot>();
        _camera = _game.Find("Camera")?.GetComponent<Camera>();
        if (_camera is not null)
        {
            _camera.BackgroundColor = Color.FromHex("#0B0810");
        }

        _world = new GameObject(_game, "Lantern Crawl", scene.Transform);
        _sounds = new Sounds(_world);
        var layer = Widgets.Layer(ui.Transform, "Lantern Crawl UI");
        _vignette = Widgets.Fill(layer.Transform, "Vignette", Vector2.Zero, Vector2.Zero, Color.White, Sprite("game/ui", "Vignette"));
        _vignette.GetComponent<RectView>()!.Anchor = Anchor.Stretch;
        _hud = new Hud(layer.Transform, Sprite);
        // The last callback reads _login when it is invoked, not here, which is why it may refer
        // to a field that is assigned further down.
        _title = new TitleScreen(layer.Transform, Sprite, NewGame, Continue, () => _game.Application.Quit(), () => _login!.Retry());
        _pause = new PauseScreen(layer.Transform, Resume, QuitToTitle);
        _down = new OutcomeScreen(layer.Transform, "Game over", "你倒下了  You fell", Color.FromHex("#FF6A5A"), "看广告复活 Revive", () => BeginReward("revive"), ToTitle);
        _won = new OutcomeScreen(layer.Transform, "Victory", "胜利！ Victory", Widgets.Gold, "看广告金币翻倍  Double gold", () => BeginReward("double-gold"), ToTitle);
        // A failed load is logged and leaves _data null instead of ending the start, so the title
        // can still appear and tell the player.
        try
        {
            _data = GameData.Load();
        }
        catch (Exception e) when (e is IOException or FormatException or System.Runtime.Serialization.SerializationException or KeyNotFoundException)
        {
            Debug.LogError("game: the tables could not be read: " + e.Message);
        }

        _login = new Login(GameCommon.channel, SDKmanager.Instance?.SDK);
        _login.Begin();
        ShowTitle();
        Debug.Log($"game: {GameInfo.EnglishName} logic {GameInfo.LogicEdition} started on channel {GameCommon.channel}");
    }

    public GameState State { get; private set; } = GameState.Title;

    public RunState? Run => _run;

    public Arena? Arena => _arena;

    public TitleScreen Title => _title;

    public Hud Hud => _hud;

    public OutcomeScreen Down => _down;

    public OutcomeScreen Won => _won;

    public PauseScreen Pause => _pause;

    public void Update()
    {
        var dt = _game.Time.DeltaTime;
        _input.Read(_game.Input, _game.Time.TotalTime);
        // Empties the queue before the state runs, so a revive granted by a waiting report is
        // already in force for this frame's switch.
        while (Inbox.TryTake(out var report))
        {
            Take(report.Method, report.Value);
        }

        // Must come before the HUD update below, which uses the _size set here.
        Fit();
        switch (State)
        {
            case GameState.Title:
                _title.SetReady(_login.Ready && _data is not null);
                _title.SetStatus(_data is null ? "游戏数据无法读取，请重新安装。  The game's data could not be read." : _login.Status, _login.CanRetry);
                _title.Update(_input);
                break;
            case GameState.Playing:
                Play(dt);
                break;
            case GameState.Paused:
                _pause.Update(_input);
                if (_input.Pause)
                {
                    Resume();
                }

                break;
            case GameState.Down:
                _down.Update(_input);
                // Only the arena's Follow runs while the hero is down; its Update, and with it the
                // fight, waits for a revive.
                _arena?.Follow(dt);
                break;
            case GameState.Won:
                _won.Update(_input);
                break;
        }

        if (_run is not null && _arena is not null)
        {
            // The health bar wants a fraction: 30 health of 120 gives 0.25, and health below zero
            // gives 0. Without a boss the value is null.
            var boss = _arena.Boss is { } b ? (b.Info.Name, Math.Clamp(b.Health / (float)b.Info.Hp, 0, 1)) : ((string, float)?)null;
            _hud.Update(dt, _run, _arena.Level.Info.Name, _arena.Room.Layout.Name, boss, _run.PlaySeconds, _size);
            // The map changes only with the room, the rooms cleared or a new arena; it is not redrawn per frame.
            var map = (_arena, _arena.Room.Index, _run.Marks.Count);
            if (map != _mapShown)
            {
                _mapShown = map;
                _hud.Map.Update(_arena.Room.Index, i => _run.IsCleared(_run.Level, i));
            }
        }
    }

    /// <summary>
    /// Needs both _run and _arena, which StartArena guarantees before it sets the Playing state.
    /// </summary>
    private void Play(float dt)
    {
        var arena = _arena!;
        var run = _run!;
        // Pausing returns before the clock and the arena advance, so paused time is not counted in
        // PlaySeconds.
        if (_input.Pause)
        {
            State = GameState.Paused;
            Progress.Save(run);
            _pause.Show(true);
            return;
        }

        run.PlaySeconds += dt;
        var aim = _input.StickAim;
        // The stick wins over the pointer, which is used only when the stick gives no aim and a
        // camera exists.
        if (aim is null && _input.AimWithPointer && _camera is not null)
        {
            var app = _game.Application;
            var target = _camera.ScreenToWorld(_input.Pointer, app.ScreenWidth, app.ScreenHeight);
            var toward = target - arena.Hero.Position;
            // 0.01 is a squared length, so a pointer within 0.1 world units of the hero gives no
            // aim. This also keeps Normalize away from a zero vector, which would yield NaN.
            aim = toward.LengthSquared() > 0.01f ? Vector2.Normalize(toward) : null;
        }

        arena.Update(dt, _input.Move, aim, _input.Fire, _game.Time.TotalTime);
        foreach (var e in arena.Events)
        {
            switch (e)
            {
                case ArenaEvent.RoomEntered:
                    Progress.Save(run);
                    break;
                case ArenaEvent.RoomCleared:
                    _hud.Say("房间已清空  Room cleared");
                    Debug.Log($"game: level {run.Level} room {arena.Room.Index} cleared ({run.Kills} kills)");
                    Progress.Save(run);
                    break;
                case ArenaEvent.Ranked:
                    _hud.Say($"等级提升！ Lv {run.Rank}");
                    break;
                case ArenaEvent.HeroDown:
                    State = GameState.Down;
                    // Forgets any earlier video, so its late codes cannot revive the hero from
                    // this new fall.
                    _reward = null;
                    _down.SetLines($"击败 {run.Kills}    金币 {run.Gold}\nDefeated {run.Kills}    Gold {run.Gold}");
                    _down.SetStatus(string.Empty);
                    _down.SetReward(available: true, busy: false);
                    _down.Show(true);
                    Debug.Log("game: the hero fell");
                    break;
                case ArenaEvent.BossDefeated:
                    _hud.Say("石像倒下了！ The golem falls!");
                    // The victory screen waits two seconds after the message; Victory checks the
                    // state again when it finally runs.
                    Later(2, Victory);
                    break;
                case ArenaEvent.PortalTaken:
                    Travel(arena.PortalTarget);
                    // Travel has destroyed this arena or ended the run, so the events left in the
                    // old list must not be handled.
                    return;
            }
        }
    }

    private void Take(string method, object? value)
    {
        // The sign-in sees each report first; only those it declines can reach the reward video.
        if (_login.Take(method, value))
        {
            if (_login.Ready && _run is null)
            {
                Debug.Log("game: the title is ready: " + _login.Status);
            }

            return;
        }

        // reward.Take runs for each int code and returns true when the video is finished. A 203
        // that does not finish it falls to the next branch, which only updates the status line.
        if (method == "PlovAD" && value is int code && _reward is { } reward && reward.Take(code))
        {
            EndReward(reward);
        }
        else if (method == "PlovAD" && value is 203 && _reward is not null)
        {
            StatusOfReward("广告播放中…  The ad is playing…");
        }
    }

    private void NewGame()
    {
        var data = _data!;
        var first = data.Levels[data.FirstLevel];
        // The RunId is a random non-negative number written as eight hex digits; 255 would become
        // "000000ff".
        _run = new RunState
        {
            Level = first.Id,
            Room = first.Start,
            UserId = _login.UserId,
            RunId = _random.Next().ToString("x8", CultureInfo.InvariantCulture),
        };
        _sounds.Play("Click");
        StartArena();
    }

    private void Continue()
    {
        if (_saved is null)
        {
            return;
        }

        _run = _saved;
        // The run now belongs to play; ShowTitle loads a fresh copy when the player comes back.
        _saved = null;
        _sounds.Play("Click");
        StartArena();
    }

    /// <summary>
    /// Shared by a new game, a continued one and a portal. _run must already hold the wanted Level
    /// and Room, since the arena is built from it, and the old arena is destroyed first so that two
    /// never coexist.
    /// </summary>
    private void StartArena()
    {
        _arena?.Destroy();
        _arena = new Arena(new GameObject(_game, "Arena", _world.Transform), _data!, _run!, _sprites, _sounds, _camera);
        _hud.Map.Show(_arena.Level);
        _hud.Say(_arena.Level.Info.Name);
        _title.Show(false);
        _hud.Root.SetActive(true);
        _vignette.GameObject.SetActive(true);
        State = GameState.Playing;
        Progress.Save(_run!);
        Debug.Log($"game: level {_run!.Level} room {_run.Room}, {_run.Health} health, {_run.Gold} gold");
    }

    private void Travel(int level)
    {
        var run = _run!;
        // A portal to a level missing from the table ends the game as a victory instead of
        // throwing.
        if (!_data!.Levels.TryGetValue(level, out var next))
        {
            Debug.LogError($"game: the portal leads to level {level}, which the table Map lacks");
            Victory();
            return;
        }

        // Only the place changes; gold, health, kills and play time carry over in the same
        // RunState.
        run.Level = next.Id;
        run.Room = next.Start;
        StartArena();
    }

    private void Resume()
    {
        _pause.Show(false);
        State = GameState.Playing;
    }

    private void QuitToTitle()
    {
        if (_run is not null)
        {
            // Has to precede ToTitle, which drops the run and then reloads the save for the
            // Continue choice.
            Progress.Save(_run);
        }

        ToTitle();
    }

    /// <summary>
    /// Leaves without saving, as the game-over and victory screens need; QuitToTitle adds the save.
    /// </summary>
    private void ToTitle()
    {
        _reward = null;
        _arena?.Destroy();
        _arena = null;
        _run = null;
        ShowTitle();
    }

    private void ShowTitle()
    {
        _pause.Show(false);
        _down.Show(false);
        _won.Show(false);
        _hud.Root.SetActive(false);
        _vignette.GameObject.SetActive(false);
        // Read again on each visit to the title, so Continue offers the latest save. A damaged
        // save comes back as a non-null damage text, which selects the warning and the log entry.
        var (saved, damage) = Progress.Load();
        _saved = saved;
        _title.SetSave(saved is not null, damage is null ? string.Empty : "存档已损坏，无法继续；可以开始新游戏。  The save is damaged; start a new game.");
        if (damage is not null)
        {
            Debug.LogError("game: the save is damaged: " + damage);
        }

        _title.Show(true);
        State = GameState.Title;
    }

    private void Victory()
    {
        // A second call finds the state already Won and changes nothing, so the save is not
        // cleared and the screen not reset twice.
        if (State != GameState.Playing || _run is null)
        {
            return;
        }

        State = GameState.Won;
        _goldDoubled = false;
        _reward = null;
        // The finished run must not be offered again by Continue.
        GameSaveData.clear();
        var time = TimeSpan.FromSeconds(_run.PlaySeconds);
        // Minutes are not rolled into hours: 3725 seconds shows as 62:05.
        _won.SetLines($"用时 {(int)time.TotalMinutes}:{time.Seconds:00}    击败 {_run.Kills}    金币 {_run.Gold}\nTime {(int)time.TotalMinutes}:{time.Seconds:00}    Defeated {_run.Kills}    Gold {_run.Gold}");
        _won.SetStatus(string.Empty);
        _won.SetReward(available: true, busy: false);
        _won.Show(true);
        Debug.Log($"game: victory with {_run.Kills} kills and {_run.Gold} gold");
    }

    private void BeginReward(string purpose)
    {
        var ads = SDKmanager.Instance?.SDKAD;
        if (ads is null || _run is null)
        {
            StatusOfReward("广告暂时不可用。  Ads are not available.");
            return;
        }

        // Set before the ad is requested, because Take matches reports against this field.
        _reward = new RewardRun(purpose);
        StatusOfReward("广告加载中…  Loading the ad…");
        Screen().SetReward(available: true, busy: true);
        var gold = purpose == "double-gold";
        // The amount sent is the gold to be added, raised to 1 when the run has none; a revive
        // counts as 1. A run without a user ID is sent as "guest".
        ads.LoadRewardAd(purpose, gold ? "金币" : "复活", _run.UserId.Length > 0 ? _run.UserId : "guest", gold ? Math.Max(_run.Gold, 1) : 1, false);
    }

    private void EndReward(RewardRun reward)
    {
        // Cleared first, so further codes for this video are ignored and a refused one can be
        // tried again.
        _reward = null;
        var screen = Screen();
        Debug.Log($"game: reward video for {reward.Purpose}: {(reward.Granted ? "granted" : "not granted")} after {string.Join(",", reward.Codes)}");
        if (!reward.Granted)
        {
            screen.SetReward(available: true, busy: false);
            StatusOfReward(reward.Problem!);
            return;
        }

        // The reward is paid only if the game is still in the state it was offered in.
        if (reward.Purpose == "revive" && State == GameState.Down && _arena is not null && _run is not null)
        {
            _run.Deaths++;
            _arena.Revive();
            _down.Show(false);
            State = GameState.Playing;
            _hud.Say("复活！ Back on your feet");
            Progress.Save(_run);
        }
        else if (reward.Purpose == "double-gold" && State == GameState.Won && _run is not null && !_goldDoubled)
        {
            _goldDoubled = true;
            _run.Gold *= 2;
            _won.SetLines($"金币翻倍：{_run.Gold}\nGold doubled: {_run.Gold}");
            _won.SetReward(available: false, busy: false);
            StatusOfReward("谢谢观看！ Thanks for watching!");
        }
    }

    /// <summary>
    /// Every state but Won maps to the game-over screen.
    /// </summary>
    private OutcomeScreen Screen() => State == GameState.Won ? _won : _down;

    private void StatusOfReward(string text) => Screen().SetStatus(text);

    // Keeps the UI at 720 units on the screen's shorter side, and lays the screens out again when its shape changes.
    private void Fit()
    {
        var app = _game.Application;
        var scale = View.UiScale(app.ScreenWidth, app.ScreenHeight);
        if (_uiRoot is not null)
        {
            _uiRoot.ReferenceHeight = 0;
            _uiRoot.ScaleFactor = scale;
        }

        var size = new Vector2(app.ScreenWidth / scale, app.ScreenHeight / scale);
        // The scale is set on each call, but the layout is redone only when this size differs. At
        // a scale of 1.5, a 1920 by 1080 screen is 1280 by 720 units.
        if (size == _size)
        {
            return;
        }

        _size = size;
        _title.Layout(size);
        _pause.Layout(size);
        _down.Layout(size);
        _won.Layout(size);
    }

    /// <summary>
    /// Without a routine host the action runs at once, inside this call, with no delay.
    /// </summary>
    private void Later(double seconds, Action then)
    {
        if (ILManager.Instance is { } host)
        {
            host.DoRoutine(After(seconds, then));
        }
        else
        {
            then();
        }
    }

    private static IEnumerator After(double seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    private Sprite? Sprite(string bundle, string name) => _sprites.Get(bundle, name);
}
