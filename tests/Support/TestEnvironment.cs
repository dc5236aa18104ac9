namespace HotBag.Testing;

/// <summary>
/// The per-user folders of the test process: a temporary folder each, made once and set in the process's
/// environment, so that neither the tests nor the players and tools they start as child processes (which
/// inherit it) touch the real data folder, its log, the configuration folder or the runtime folder.
/// </summary>
public static class TestEnvironment
{
    private static readonly Lazy<string> Home = new(MakeHome, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The temporary folder that holds the three, removed when the process ends.</summary>
    public static string Folder => Home.Value;

    public static string DataHome => Path.Combine(Folder, "data");

    public static string ConfigHome => Path.Combine(Folder, "config");

    public static string RuntimeDirectory => Path.Combine(Folder, "runtime");

    /// <summary>Makes and sets the folders, the first time it is called; later calls do nothing.</summary>
    public static void Isolate() => _ = Home.Value;

    private static string MakeHome()
    {
        var home = Directory.CreateTempSubdirectory("hotbag-test-home-").FullName;
        Set("XDG_DATA_HOME", Path.Combine(home, "data"));
        Set("XDG_CONFIG_HOME", Path.Combine(home, "config"));
        var runtime = Set("XDG_RUNTIME_DIR", Path.Combine(home, "runtime"));
        if (!OperatingSystem.IsWindows())
        {
            // The runtime folder must be the user's alone.
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Something still open in it; it is in the temporary folder all the same.
            }
        };
        return home;
    }

    private static string Set(string variable, string folder)
    {
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable(variable, folder);
        return folder;
    }
}
