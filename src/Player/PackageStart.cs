using HotBag.Engine;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;
using HotBag.Sdks;
using HotBag.Sdks.Screens;

namespace HotBag.Player;

/// <summary>What every run does between making the game and opening its first scene.</summary>
internal static class PackageStart
{
    /// <summary>Null when the package is ready, otherwise the one-line reason it is not.</summary>
    public static string? Prepare(Game game, PlayerOptions options)
    {
        var settingsPath = Path.Combine(options.PackageFolder, PackageSettings.FileName);
        if (File.Exists(settingsPath))
        {
            try
            {
                PackageSettings.Current = PackageSettings.Load(settingsPath);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException or FormatException)
            {
                return e.Message;
            }
        }

        GameCommon.bagtype = options.BagType ?? PackageSettings.Current.BagType;
        HotBagConfig.ApplySettings(PackageSettings.Current);

        // Until a configuration or the picker says otherwise, the servers are the package's development pair 2.
        GameCommon.server = GameCommon.DefaultServer;
        GameCommon.res = GameCommon.DefaultRes;
        HotBagConfig.ServerPath = HotBagConfig.DefaultServerPath;

        try
        {
            var standIns = SdkStandIns.Install(game, options.SdkOutcomes);
            if (!options.Headless)
            {
                // A headless run has nobody to click: its screens keep answering from the script at once.
                WindowScreens.Install(standIns);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return e.Message;
        }

        game.Log.Info($"package {Path.GetFullPath(options.PackageFolder)}; build kind {GameCommon.bagtype}");
        return null;
    }
}
