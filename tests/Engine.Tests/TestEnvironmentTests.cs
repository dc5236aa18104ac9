/*
 * Checks that the test process was pointed at temporary data and config folders before the tests
 * ran, so that code using the default per-user paths does not touch the real ones.
 */
using HotBag.Engine.Platform;

namespace HotBag.Engine.Tests;

public class TestEnvironmentTests
{
    [Fact]
    public void The_test_process_has_temporary_per_user_folders_before_any_test_runs()
    {
        // Read before anything here touches the kit: the test framework has set them already.
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");

        Assert.Equal(TestEnvironment.DataHome, data);
        Assert.Equal(TestEnvironment.ConfigHome, config);
        Assert.StartsWith(Path.GetTempPath(), TestEnvironment.Folder, StringComparison.Ordinal);
        Assert.True(Directory.Exists(data) && Directory.Exists(config));
        // The exact default path is compared on Linux alone, where the XDG variables are the
        // convention for per-user folders.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(data + "/HotBag", EngineOptions.DefaultPersistentDataPath());
        }
    }
}
