using HotBag.Engine.Logging;

namespace HotBag.Engine.Tests;

public class LogTests
{
    [Fact]
    public void The_file_log_lives_in_the_persistent_data_folder_and_keeps_both_levels()
    {
        using var t = new TestGame();
        var path = t.Game.EnableFileLog();
        t.Game.Log.Info("配置地址：x");
        Debug.LogError("broken");

        Assert.StartsWith(t.Game.Application.PersistentDataPath, path.Replace('\\', '/'), StringComparison.Ordinal);
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Equal(["[info] 配置地址：x", "[error] broken"], reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["broken"], t.Host.Capture.Errors);
    }
}
