using HotBag.Engine;

namespace HotBag.Launcher.Platform;

/// <summary>
/// Holds the platform adapter and the ad adapter the boot chose; the hot-fix logic finds them through
/// <see cref="Instance"/>. Lives on the persistent "Camera" object for the whole run.
/// </summary>
#pragma warning disable CA2211 // Public mutable fields: the boot and the hot-fix logic reach them by name.
public class SDKmanager : Component
{
    public static SDKmanager? Instance;

    public SDKBase? SDK;

    public SDKAndroidPlovAD? SDKAD;

    /// <summary>Forgets the manager (see <see cref="LauncherState"/>).</summary>
    internal static void Reset() => Instance = null;

    protected override void Start() => Instance = this;

    // The channel platform stops its start-up at the storage permission prompt; the focus that comes back when
    // the prompt closes is what lets it finish. No other adapter wants the call.
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || SDK is null)
        {
            return;
        }

        if (SDK is SDKAndroidOrvane)
        {
            SDK.FCMinit(string.Empty);
        }
    }
}
#pragma warning restore CA2211
