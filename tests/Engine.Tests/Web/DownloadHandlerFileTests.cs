using System.Security.Cryptography;
using HotBag.Engine.Web;

namespace HotBag.Engine.Tests.Web;

public sealed class DownloadHandlerFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-dhf-").FullName;

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(3 * 1024 * 1024 + 17)]
    public void A_body_of_any_size_lands_in_the_file_with_its_digest(int size)
    {
        var body = new byte[size];
        new Random(size).NextBytes(body);
        var source = Path.Combine(_folder, "source.bin");
        File.WriteAllBytes(source, body);
        var handler = new DownloadHandlerFile(Path.Combine(_folder, "out.partial"));

        using var request = WebRequest.Get(source, handler).SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.False(request.IsNetworkError, request.Error);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), handler.Md5);
        Assert.Equal(body, File.ReadAllBytes(handler.FilePath));
        Assert.Equal(size, handler.BytesWritten);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_body_over_the_limit_fails_and_leaves_no_file()
    {
        var source = Path.Combine(_folder, "source.bin");
        File.WriteAllBytes(source, new byte[5000]);
        var handler = new DownloadHandlerFile(Path.Combine(_folder, "out.partial")) { MaxBytes = 4096 };

        using var request = WebRequest.Get(source, handler).SendWebRequest();

        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(request.IsNetworkError);
        Assert.False(File.Exists(handler.FilePath));
        Assert.Null(handler.Md5);
    }

    [Fact]
    public void A_discarded_finished_file_is_deleted()
    {
        var source = Path.Combine(_folder, "source.bin");
        File.WriteAllBytes(source, new byte[10]);
        var handler = new DownloadHandlerFile(Path.Combine(_folder, "out.partial"));
        using var request = WebRequest.Get(source, handler).SendWebRequest();
        Assert.True(request.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.True(File.Exists(handler.FilePath));

        handler.Discard();

        Assert.False(File.Exists(handler.FilePath));
    }

    [Fact]
    public void An_error_status_writes_nothing()
    {
        var handler = new DownloadHandlerFile(Path.Combine(_folder, "out.partial"));

        handler.Begin(404, 9);
        handler.Receive("not found"u8);
        handler.Complete();

        Assert.False(File.Exists(handler.FilePath));
        Assert.Null(handler.Md5);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
