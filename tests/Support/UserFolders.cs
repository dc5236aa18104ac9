using System.Runtime.CompilerServices;

namespace HotBag.Testing;

/// <summary>
/// Points the per-user configuration folder of a test process, and of every process it starts, at a
/// temporary folder before any test runs: the debug service writes its token files there, never into the
/// user's real ~/.config.
/// </summary>
internal static class UserFolders
{
    public static string Config { get; private set; } = string.Empty;

    [ModuleInitializer]
    internal static void Isolate()
    {
        Config = Directory.CreateTempSubdirectory("hotbag-tests-config-").FullName;
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Config);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Config, recursive: true);
            }
            catch (IOException)
            {
            }
        };
    }
}
