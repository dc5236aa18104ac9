/*
 * Pins the folders that HotBagConfig derives from the platform and the digests that md5file
 * computes. The folder tests create a HeadlessHost first, because the static paths are read from
 * the running host's options. The digest tests write files into a temporary folder of their own,
 * compare the results with known or separately computed MD5 values, and bound what a call
 * allocates.
 */
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

public sealed class HotBagConfigTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-config-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Outside the editor the data folder is "hotbag/" below the persistent path, while the package
    /// stays in StreamingAssets. In the editor both are StreamingAssets. Each ends with a slash,
    /// which joining a listed path relies on.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Editor, "/app/StreamingAssets/", "/app/StreamingAssets/")]
    [InlineData(RuntimePlatform.Desktop, "/home/HotBag/hotbag/", "/app/StreamingAssets/")]
    [InlineData(RuntimePlatform.Android, "/home/HotBag/hotbag/", "/app/StreamingAssets/")]
    [InlineData(RuntimePlatform.IOS, "/home/HotBag/hotbag/", "/app/StreamingAssets/")]
    public void The_data_and_package_folders_follow_the_platform(RuntimePlatform platform, string data, string package)
    {
        using var host = new HeadlessHost(new EngineOptions { Platform = platform, ApplicationDataPath = "/app", PersistentDataPath = "/home/HotBag" });
        Assert.Equal(data, HotBagConfig.DataPath);
        Assert.Equal(package, HotBagConfig.ProjPath);
    }

    [Fact]
    public void The_desktop_data_folder_is_never_a_relative_c_drive_folder()
    {
        // No persistent path is given, so the default one has to yield a rooted folder.
        using var host = new HeadlessHost(new EngineOptions { Platform = RuntimePlatform.Desktop, ApplicationDataPath = "/app" });
        Assert.DoesNotContain("c:/", HotBagConfig.DataPath, StringComparison.Ordinal);
        Assert.EndsWith("/HotBag/hotbag/", HotBagConfig.DataPath, StringComparison.Ordinal);
        Assert.True(Path.IsPathRooted(HotBagConfig.DataPath));
    }

    [Fact]
    public void An_empty_file_has_the_digest_of_no_data()
    {
        var path = Path.Combine(_folder, "empty");
        File.WriteAllBytes(path, []);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", HotBagConfig.md5file(path));
    }

    [Fact]
    public void The_digest_is_lower_case_hex_of_the_content()
    {
        var path = Path.Combine(_folder, "abc");
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", HotBagConfig.md5file(path));
    }

    [Fact]
    public void A_failure_is_reported_with_the_error_prefix()
    {
        // The message must keep the cause as well as the prefix, here the name of the missing
        // file.
        var e = Assert.ThrowsAny<Exception>(() => HotBagConfig.md5file(Path.Combine(_folder, "missing")));
        Assert.StartsWith("md5file() fail, error:", e.Message, StringComparison.Ordinal);
        Assert.Contains("missing", e.Message, StringComparison.Ordinal);
    }

    // Around the size read at once: a file that fits, one exactly as large, and longer ones read in pieces.
    [Theory]
    [InlineData(8 << 10)]
    [InlineData(256 << 10)]
    [InlineData((256 << 10) + 1)]
    [InlineData((1 << 20) + 777)]
    public void The_digest_of_a_file_of_any_size_is_that_of_its_whole_content(int size)
    {
        var bytes = new byte[size];
        // Seeding with the size gives each row the same bytes on every run.
        new Random(size).NextBytes(bytes);
        var path = Path.Combine(_folder, "sized");
        File.WriteAllBytes(path, bytes);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), HotBagConfig.md5file(path));
    }

    // A check hashes every file of the data folder: the file's own buffer must not be allocated anew for each.
    [Fact]
    public void Hashing_a_small_file_allocates_far_less_than_the_file()
    {
        var path = Path.Combine(_folder, "small");
        File.WriteAllBytes(path, new byte[8 << 10]);
        // One call before the measurement keeps first-use allocations out of the count.
        HotBagConfig.md5file(path);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            HotBagConfig.md5file(path);
        }

        // The average of ten calls may reach 2048 bytes, a quarter of the 8192-byte file, so a new
        // buffer of the file's size in each call would fail.
        Assert.InRange((GC.GetAllocatedBytesForCurrentThread() - before) / 10, 0, 2048);
    }
}
