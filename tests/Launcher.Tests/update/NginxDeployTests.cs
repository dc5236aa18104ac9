/*
 * Starts a real nginx over a temporary folder with one bundle and one manifest and checks the
 * answers that the update relies on. Caches must revalidate, an unchanged file must come back as
 * 304, a range must return exactly its bytes, and nothing may be compressed. Each test starts its
 * own server, while the files and the HTTP client belong to the test instance and go in Dispose.
 */
using System.Net;
using System.Net.Http.Headers;

namespace HotBag.Launcher.Tests.Update;

/// <summary>What the documented nginx configuration (docs/deploy.md, which these servers run) answers.</summary>
public sealed class NginxDeployTests : IDisposable
{
    /// <summary>
    /// The bytes differ from their neighbours, so a range that starts one byte off would not match.
    /// The cast wraps: index 37 gives 259, stored as 3.
    /// </summary>
    private static readonly byte[] Bundle = [.. Enumerable.Range(0, 64 * 1024).Select(i => (byte)(i * 7))];
    private readonly string _root = Directory.CreateTempSubdirectory("hotbag-deploy-").FullName;
    /// <summary>
    /// With automatic decompression the client would unpack the body and drop the Content-Encoding
    /// header, hiding what the server sent.
    /// </summary>
    private readonly HttpClient _client = new(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None });

    public NginxDeployTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "assets", "demo"));
        File.WriteAllBytes(Path.Combine(_root, "assets", "demo", "hero.vexil3d"), Bundle);
        // Two hundred equal lines make about 10 KB of text that compresses very well, so
        // compression would show if it were on.
        File.WriteAllText(Path.Combine(_root, "assets", "files.txt"), string.Concat(Enumerable.Repeat("demo/hero.vexil3d|0123456789abcdef0123456789abcdef\n", 200)));
    }

    public void Dispose()
    {
        _client.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("assets/files.txt")]
    [InlineData("assets/demo/hero.vexil3d")]
    public async Task Every_answer_asks_caches_to_revalidate_and_an_unchanged_file_comes_back_as_304(string path)
    {
        using var nginx = LoopbackNginx.Start(_root);

        using var first = await _client.GetAsync(nginx.BaseUrl + path);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.True(first.Headers.CacheControl?.NoCache, first.Headers.ToString());
        Assert.Null(first.Content.Headers.Expires);
        using var again = new HttpRequestMessage(HttpMethod.Get, nginx.BaseUrl + path);
        // The first answer must carry an ETag, because sending it back is what allows a 304.
        again.Headers.IfNoneMatch.Add(first.Headers.ETag!);
        using var second = await _client.SendAsync(again);

        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
        Assert.True(second.Headers.CacheControl?.NoCache);
    }

    [Fact]
    public async Task A_range_of_a_bundle_comes_back_as_206_with_exactly_those_bytes()
    {
        using var nginx = LoopbackNginx.Start(_root);
        using var request = new HttpRequestMessage(HttpMethod.Get, nginx.BaseUrl + "assets/demo/hero.vexil3d");
        // Both ends of an HTTP range are inclusive: 1000 to 4999 is 4000 bytes, the same as the C#
        // range 1000..5000.
        request.Headers.Range = new RangeHeaderValue(1000, 4999);

        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(Bundle[1000..5000], await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("assets/demo/hero.vexil3d")]
    [InlineData("assets/files.txt")]
    public async Task Nothing_is_compressed_even_when_the_client_accepts_it(string path)
    {
        using var nginx = LoopbackNginx.Start(_root);
        using var request = new HttpRequestMessage(HttpMethod.Get, nginx.BaseUrl + path);
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("gzip"));
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("br"));

        using var response = await _client.SendAsync(request);

        Assert.Empty(response.Content.Headers.ContentEncoding);
        // Equal bytes also rule out a body that was compressed without a header to say so.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, path)), await response.Content.ReadAsByteArrayAsync());
    }
}
