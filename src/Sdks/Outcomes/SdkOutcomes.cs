using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Screens;

namespace HotBag.Sdks.Outcomes;

/// <summary>
/// What the SDK stand-ins answer, read from an outcome script (docs/sdk-outcomes.md). Without a script every
/// request succeeds: the first account signs in, the age check answers 500, the permission is allowed, the
/// video caches and is watched to the end.
/// </summary>
public sealed class SdkOutcomes
{
    public static IReadOnlyList<StoreUser> DefaultAccounts { get; } =
        [new StoreUser("desktop-player-0001", "Desktop player 1"), new StoreUser("desktop-player-0002", "Desktop player 2")];

    public static IReadOnlyList<AgeChoice> DefaultAgeChoices { get; } =
    [
        new("成年玩家 Adult", AntiAddictionResult.MayPlay),
        new("未成年：今日时长已用完 Minor, time used up", 1030),
        new("未成年：当前时段不可玩 Minor, not at this hour", 1050),
        new("关闭认证 Close the check", 9002),
    ];

    public OutcomeSequence<ScriptedError?> StoreStart { get; init; } = new((ScriptedError?)null);

    public IReadOnlyList<StoreUser> Accounts { get; init; } = DefaultAccounts;

    public OutcomeSequence<LoginAnswer> Login { get; init; } = new(LoginAnswer.ChooseFirst);

    public OutcomeSequence<ScriptedError?> SignOut { get; init; } = new((ScriptedError?)null);

    public OutcomeSequence<ScriptedError?> AccessToken { get; init; } = new((ScriptedError?)null);

    public OutcomeSequence<bool> UpdatePage { get; init; } = new(true);

    public OutcomeSequence<int> AgeCheck { get; init; } = new(AntiAddictionResult.MayPlay);

    public int AgeLimit { get; init; } = 18;

    /// <summary>What the age prompt in the window offers the player.</summary>
    public IReadOnlyList<AgeChoice> AgeChoices { get; init; } = DefaultAgeChoices;

    public IReadOnlyList<string> GrantedPermissions { get; init; } = [];

    public OutcomeSequence<bool> PermissionPrompt { get; init; } = new(true);

    public bool ChannelInitFinished { get; init; } = true;

    public TimeSpan ChannelInitDelay { get; init; } = TimeSpan.Zero;

    public IReadOnlyList<(int Code, string Message)> GameBoxNotifications { get; init; } = [(100, "实名认证通过")];

    public bool GameBoxLaunchObject { get; init; } = true;

    public OutcomeSequence<AdLoadOutcome> AdLoad { get; init; } = new(AdLoadOutcome.Cached);

    public OutcomeSequence<bool> AdReady { get; init; } = new(true);

    public OutcomeSequence<AdPlayOutcome> AdPlay { get; init; } = new(AdPlayOutcome.Watch);

    public TimeSpan VideoLength { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a video plays before the player may skip it.</summary>
    public TimeSpan SkipAfter { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The screens whose answer the script gives, so that the window's screens answer by themselves.</summary>
    public IReadOnlySet<ScreenKind> ScriptedScreens { get; init; } = new HashSet<ScreenKind>();

    public bool Scripts(ScreenKind screen) => ScriptedScreens.Contains(screen);

    /// <summary>Reads a script; a missing file, bad JSON or an unknown member is an error that names the place.</summary>
    public static SdkOutcomes Load(string path)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON: {e.Message}", e);
        }
        catch (FileNotFoundException e)
        {
            throw new FileNotFoundException($"SDK outcome script not found: {path}", path, e);
        }

        try
        {
            return Parse(root as JsonObject ?? throw new InvalidDataException("the script must be a JSON object"));
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    public static SdkOutcomes Parse(JsonObject root)
    {
        var r = new ScriptReader(root, string.Empty);
        r.Only("store", "antiAddiction", "permissions", "channel", "gameBox", "ads");
        var store = r.Section("store", "start", "accounts", "login", "signOut", "accessToken", "updatePage");
        var kit = r.Section("antiAddiction", "ageCheck", "ageLimit", "choices");
        var permissions = r.Section("permissions", "granted", "prompt");
        var channel = r.Section("channel", "initFinished", "initDelayMilliseconds");
        var gameBox = r.Section("gameBox", "notifications", "launchObject");
        var ads = r.Section("ads", "load", "ready", "play", "videoSeconds", "skipAfterSeconds");
        var defaults = new SdkOutcomes();
        var videoSeconds = ads.Value("videoSeconds", ScriptReader.Int, (int)defaults.VideoLength.TotalSeconds);
        if (videoSeconds < 1)
        {
            throw new InvalidDataException("ads.videoSeconds must be at least 1");
        }

        var skipAfter = ads.Value("skipAfterSeconds", ScriptReader.Int, Math.Min((int)defaults.SkipAfter.TotalSeconds, videoSeconds));
        if (skipAfter < 0 || skipAfter > videoSeconds)
        {
            throw new InvalidDataException($"ads.skipAfterSeconds must be from 0 to ads.videoSeconds ({videoSeconds})");
        }

        var choices = kit.List("choices", ScriptReader.Choice) ?? defaults.AgeChoices;
        if (choices.Count == 0)
        {
            throw new InvalidDataException("antiAddiction.choices must offer at least one answer");
        }

        var scripted = new HashSet<ScreenKind>();
        AddIf(scripted, store.Has("login"), ScreenKind.StoreLogin);
        AddIf(scripted, kit.Has("ageCheck"), ScreenKind.AgePrompt);
        AddIf(scripted, permissions.Has("prompt"), ScreenKind.PermissionPrompt);
        AddIf(scripted, ads.Has("play"), ScreenKind.RewardVideo);
        return new SdkOutcomes
        {
            StoreStart = store.Sequence("start", ScriptReader.OkOrError) ?? defaults.StoreStart,
            Accounts = store.List("accounts", ScriptReader.Account) ?? defaults.Accounts,
            Login = store.Sequence("login", ScriptReader.Login) ?? defaults.Login,
            SignOut = store.Sequence("signOut", ScriptReader.OkOrError) ?? defaults.SignOut,
            AccessToken = store.Sequence("accessToken", ScriptReader.OkOrError) ?? defaults.AccessToken,
            UpdatePage = store.Sequence("updatePage", ScriptReader.Bool) ?? defaults.UpdatePage,
            AgeCheck = kit.Sequence("ageCheck", ScriptReader.Int) ?? defaults.AgeCheck,
            AgeLimit = kit.Value("ageLimit", ScriptReader.Int, defaults.AgeLimit),
            AgeChoices = choices,
            GrantedPermissions = permissions.List("granted", ScriptReader.Text) ?? defaults.GrantedPermissions,
            PermissionPrompt = permissions.Sequence("prompt", ScriptReader.Allow) ?? defaults.PermissionPrompt,
            ChannelInitFinished = channel.Value("initFinished", ScriptReader.Bool, defaults.ChannelInitFinished),
            ChannelInitDelay = TimeSpan.FromMilliseconds(channel.Value("initDelayMilliseconds", ScriptReader.Int, 0)),
            GameBoxNotifications = gameBox.List("notifications", ScriptReader.Notification) ?? defaults.GameBoxNotifications,
            GameBoxLaunchObject = gameBox.Value("launchObject", ScriptReader.Bool, defaults.GameBoxLaunchObject),
            AdLoad = ads.Sequence("load", ScriptReader.AdLoad) ?? defaults.AdLoad,
            AdReady = ads.Sequence("ready", ScriptReader.Bool) ?? defaults.AdReady,
            AdPlay = ads.Sequence("play", ScriptReader.AdPlay) ?? defaults.AdPlay,
            VideoLength = TimeSpan.FromSeconds(videoSeconds),
            SkipAfter = TimeSpan.FromSeconds(skipAfter),
            ScriptedScreens = scripted,
        };
    }

    private static void AddIf(HashSet<ScreenKind> set, bool condition, ScreenKind screen)
    {
        if (condition)
        {
            set.Add(screen);
        }
    }
}
