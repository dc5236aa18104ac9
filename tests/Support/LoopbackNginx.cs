using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace HotBag.Testing;

/// <summary>
/// An nginx process of our own on a free 127.0.0.1 port, with its own configuration and temporary folders,
/// serving one folder as static files. It runs in the foreground and is ended with this object.
/// </summary>
public sealed class LoopbackNginx : IDisposable
{
    private readonly Process _process;
    private readonly string _work;

    private LoopbackNginx(Process process, string work, int port)
    {
        _process = process;
        _work = work;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>The request lines nginx has logged so far ("GET /assets/files.txt HTTP/1.1"), oldest first.</summary>
    public IReadOnlyList<string> Requests => [.. Transfers.Select(t => t.Request)];

    /// <summary>What nginx answered to each request so far, oldest first: the request line, the status and the body bytes sent.</summary>
    public IReadOnlyList<NginxTransfer> Transfers
    {
        get
        {
            var log = Path.Combine(_work, "access.log");
            using var stream = new FileStream(log, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            return [.. reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(NginxTransfer.Parse)];
        }
    }

    public static string? FindBinary()
    {
        string[] known = ["/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx", "/usr/local/bin/nginx"];
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "nginx"));
        return known.Concat(onPath).FirstOrDefault(File.Exists);
    }

    public static LoopbackNginx Start(string root)
    {
        var binary = FindBinary() ?? throw new InvalidOperationException("nginx is not installed: ./test.sh installs it, or install it with 'apt-get install -y nginx'");
        var work = Directory.CreateTempSubdirectory("hotbag-nginx-").FullName;
        for (var attempt = 0; ; attempt++)
        {
            var port = Loopback.FreePort();
            var config = Path.Combine(work, "nginx.conf");
            File.WriteAllText(config, Config(work, Path.GetFullPath(root), port));
            // In the foreground and in one process, so that ending this object ends the server.
            var process = Process.Start(new ProcessStartInfo(binary, ["-p", work + "/", "-c", config, "-e", Path.Combine(work, "error.log"), "-g", "daemon off; master_process off;"])
            {
                UseShellExecute = false,
            })!;
            if (WaitForPort(process, port))
            {
                return new LoopbackNginx(process, work, port);
            }

            var log = File.Exists(Path.Combine(work, "error.log")) ? File.ReadAllText(Path.Combine(work, "error.log")) : string.Empty;
            Stop(process);
            if (attempt == 2)
            {
                throw new InvalidOperationException($"nginx did not start on 127.0.0.1:{port}: {log}");
            }
        }
    }

    /// <summary>Writes files.txt in <paramref name="folder"/> with md5sum over every other file, as "path|digest" lines.</summary>
    public static void WriteManifestWithMd5sum(string folder)
    {
        const string script = "find . -type f ! -name files.txt | sed 's|^\\./||' | LC_ALL=C sort | xargs md5sum | awk '{ print $2 \"|\" $1 }' > files.txt";
        using var sh = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", script]) { WorkingDirectory = folder, RedirectStandardError = true })!;
        var error = sh.StandardError.ReadToEnd();
        if (!sh.WaitForExit(TimeSpan.FromSeconds(120)) || sh.ExitCode != 0)
        {
            throw new InvalidOperationException("md5sum failed: " + error);
        }
    }

    public void Dispose()
    {
        Stop(_process);
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process.Dispose();
    }

    /// <summary>The nginx configuration of docs/deploy.md, filled in for this server, so the tests run the documented setup.</summary>
    private static string Config(string work, string root, int port)
    {
        var doc = File.ReadAllText(Path.Combine(Repository.Root, "docs", "deploy.md")).ReplaceLineEndings("\n");
        const string fence = "```nginx\n";
        var begin = doc.IndexOf(fence, StringComparison.Ordinal);
        var end = begin < 0 ? -1 : doc.IndexOf("```", begin + fence.Length, StringComparison.Ordinal);
        if (end < 0)
        {
            throw new InvalidOperationException("docs/deploy.md has no ```nginx block");
        }

        var config = doc[(begin + fence.Length)..end]
            .Replace("{{listen}}", $"127.0.0.1:{port}", StringComparison.Ordinal)
            .Replace("{{root}}", root, StringComparison.Ordinal)
            .Replace("{{temp}}", work, StringComparison.Ordinal)
            .Replace("{{pid}}", Path.Combine(work, "nginx.pid"), StringComparison.Ordinal)
            .Replace("{{logs}}", work, StringComparison.Ordinal);
        return config.Contains("{{", StringComparison.Ordinal)
            ? throw new InvalidOperationException("docs/deploy.md has a placeholder the tests do not fill: " + config)
            : config;
    }

    private static bool WaitForPort(Process process, int port)
    {
        var deadline = Stopwatch.GetTimestamp() + (5 * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < deadline && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        return false;
    }
}
