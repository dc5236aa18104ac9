namespace HotBag.Sdks.Screens;

/// <summary>The stand-ins' screens, each of which an outcome script may answer instead of the player.</summary>
public enum ScreenKind
{
    StoreLogin,
    AgePrompt,
    PermissionPrompt,
    RewardVideo,
}
