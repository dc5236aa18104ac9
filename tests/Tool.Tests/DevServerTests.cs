/*
 * Starts a real DevServer on a temporary folder for each test and talks to it over HTTP.
 * InitializeAsync writes the files and starts the server, and DisposeAsync stops it and deletes
 * them. Most tests use HttpClient; the path tests go through RawGet, which sends the request line
 * unchanged. The server reports through Log, which shares the _log list with Lines under a lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using HotBag.Tool.Serve;

namespace HotBag.Tool.Tests;

public sealed class DevServerTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("hotbag-serve-").FullName;
    private readonly List<string> _log = [];
    private readonly HttpClient _http = new();
    /// <summary>
    /// Null until InitializeAsync has started the server; tests go through Server, which relies on
    /// xUnit having run that first.
    /// </summary>
    private DevServer? _server;

    private string Folder => Path.Combine(_root, "server");

    private DevServer Server => _server!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "assets", "ui"));
        // Lies beside the served folder, one level above its root, as the target that the path
        // tests try to reach.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(Folder, "config.json"), """{ "version": "1" }""");
        File.WriteAllText(Path.Combine(Folder, "assets", "files.txt"), "ui/main.vexil3d|00\n");
        File.WriteAllBytes(Path.Combine(Folder, "assets", "ui", "main.vexil3d"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(Folder, "assets", "HotBagTemporary"), [4]);
        File.WriteAllBytes(Path.Combine(Folder, "assets", "tovrelhot.dll"), [5]);
        File.WriteAllBytes(Path.Combine(Folder, "assets", "tovrelhot.dll.sig"), [6]);
        File.WriteAllBytes(Path.Combine(Folder, "assets", "odd.xyz"), [7]);
        // Port 0 lets the system pick a free port, so tests running side by side do not collide;
        // Server.Address then carries the real one.
        _server = await DevServer.StartAsync(Folder, 0, Log);
    }

    public async Task DisposeAsync()
    {
        // _server is still null if starting it failed. Otherwise it stops before the folder is
        // deleted, since Windows refuses to delete files that are still open.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        _http.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// HotBagTemporary has no extension and .xyz is no registered type, yet both must be served as
    /// plain bytes rather than refused. The nested ui path covers subfolders.
    /// </summary>
    [Theory]
    [InlineData("assets/files.txt", "text/plain; charset=utf-8")]
    [InlineData("assets/ui/main.vexil3d", "application/octet-stream")]
    [InlineData("assets/HotBagTemporary", "application/octet-stream")]
    [InlineData("assets/tovrelhot.dll", "application/octet-stream")]
    [InlineData("assets/tovrelhot.dll.sig", "application/octet-stream")]
    [InlineData("assets/odd.xyz", "application/octet-stream")]
    [InlineData("config.json", "application/json")]
    public async Task Files_of_the_folder_are_served_with_a_content_type(string path, string type)
    {
        using var response = await _http.GetAsync(new Uri(Server.Address, path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType!.ToString());
        // Compares with the file on disk, so any re-encoding or shortening on the way would fail.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(Folder, path)), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public void It_listens_on_loopback_only() => Assert.Equal("127.0.0.1", Server.Address.Host);

    [Fact]
    public async Task Each_request_gets_one_log_line()
    {
        (await _http.GetAsync(new Uri(Server.Address, "assets/files.txt"))).Dispose();
        (await _http.GetAsync(new Uri(Server.Address, "assets/none.vexil3d"))).Dispose();

        // Keeps request lines only, as the server may log other things too. The requests were
        // awaited in turn, so their lines come in the same order, and the missing file gets its
        // line as well.
        var requests = Lines().Where(l => l.StartsWith("GET ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, requests.Count);
        Assert.StartsWith("GET /assets/files.txt 200", requests[0], StringComparison.Ordinal);
        Assert.StartsWith("GET /assets/none.vexil3d 404", requests[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows write the same climb in different ways: plain "..", dots as %2e, the slash as %2f,
    /// and a backslash, which is a separator on Windows. Some start inside assets and climb two
    /// levels.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/assets/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/assets/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/..\\secret.txt")]
    public async Task Paths_outside_the_folder_are_refused(string path)
    {
        var (status, body) = await RawGet(path);

        // Any status but 200 will do, since a malformed path and a missing file may be answered
        // differently; what counts is that the secret's text does not come back.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain("outside", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Only_reading_is_allowed()
    {
        using var response = await _http.PostAsync(new Uri(Server.Address, "assets/files.txt"), new StringContent("x"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // The file must still hold its first text, so the refused POST has not written anything.
        Assert.Equal("ui/main.vexil3d|00\n", await File.ReadAllTextAsync(Path.Combine(Folder, "assets", "files.txt")));
    }

    [Fact]
    public async Task A_missing_folder_is_a_clear_error() =>
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => DevServer.StartAsync(Path.Combine(_root, "nothing"), 0, _ => { }));

    /// <summary>
    /// The server may call this from its request threads while a test reads, and List is not made
    /// for concurrent use, so both sides take the same lock.
    /// </summary>
    private void Log(string line)
    {
        lock (_log)
        {
            _log.Add(line);
        }
    }

    private List<string> Lines()
    {
        lock (_log)
        {
            // Returns a copy, so the caller can go through it without the lock while new lines
            // arrive.
            return [.. _log];
        }
    }

    // HttpClient tidies ".." away before sending; a raw request shows what the server itself does with it.
    private async Task<(int Status, string Body)> RawGet(string path)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, Server.Address.Port);
        var stream = client.GetStream();
        // "Connection: close" makes the server end the stream after its answer. With a kept-alive
        // connection, reading to the end would wait until the timeout below.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // A server that never closes the connection fails the test after ten seconds with a
        // TimeoutException instead of hanging the run.
        var text = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // The answer starts like "HTTP/1.1 404 Not Found", so the second piece between spaces is
        // the status.
        var status = int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The body returned is the whole answer, status line and headers included, so the search
        // for the secret covers those as well.
        return (status, text);
    }
}
