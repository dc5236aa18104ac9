namespace HotBag.Engine.Android;

/// <summary>Runtime permissions of the game running on this flow.</summary>
public static class Permission
{
    public const string ExternalStorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";

    public static bool HasUserAuthorizedPermission(string permission) => AndroidBridge.Current.IsGranted(permission);

    /// <summary>Shows the system prompt and returns at once; no answer comes back to the caller.</summary>
    public static void RequestUserPermission(string permission) => AndroidBridge.Current.RequestPermission(permission);
}
