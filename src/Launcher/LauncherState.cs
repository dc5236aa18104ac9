using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Persistence;
using HotBag.Launcher.Platform;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher;

/// <summary>
/// Everything the launcher keeps for the whole process (settings, hooks, the bundle loader, the hosts, the
/// adapters, the allowed save records), put back to its start values in one call. A player process never needs
/// it; tests do, because they share one process, and a state that only some of them reset leaks into the next.
/// </summary>
internal static class LauncherState
{
    /// <summary>
    /// Puts all of it back as a fresh process has it, with <paramref name="settings"/> as the package settings
    /// (empty ones when null). Values that are read from the package settings are read again from these.
    /// </summary>
    internal static void ResetAll(PackageSettings? settings = null)
    {
        // First: the store adapter's ids below are taken from them.
        PackageSettings.Current = settings ?? new PackageSettings();
        GameCommon.Reset();
        GameStart.showmsgaction = null;
        HotBagConfig.Reset();
        RES.Reset();
        ILManager.ResetInstance();
        HotFixReports.Reset();
        SDKmanager.Reset();
        SDKAndroidLumet.Reset();
        SDKAndroidPlovAD.Reset();
        RecordTypes.Reset();
    }
}
