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
    public IReadOnlyList<string> Requests
    {
        get
        {
            var log = Path.Combine(_work, "access.log");
            using var stream = new FileStream(log, FileMode.OpenOrCreate, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream);
            return [.. reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)];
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

    /// <summary>Why nginx tests cannot run here, or null. Outside CI a missing binary skips them; in CI it fails them.</summary>
    public static string? SkipReason =>
        FindBinary() is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))
            ? "nginx is not installed here (apt-get install -y nginx); CI installs it and runs these tests"
            : null;

    public static LoopbackNginx Start(string root)
    {
        var binary = FindBinary() ?? throw new InvalidOperationException("nginx is not installed: .ci/run installs it with apt-get; install it with 'apt-get install -y nginx'");
        var work = Directory.CreateTempSubdirectory("hotbag-nginx-").FullName;
        for (var attempt = 0; ; attempt++)
        {
            var port = Loopback.FreePort();
            var config = Path.Combine(work, "nginx.conf");
            File.WriteAllText(config, Config(work, Path.GetFullPath(root), port));
            var process = Process.Start(new ProcessStartInfo(binary, ["-p", work + "/", "-c", config, "-e", Path.Combine(work, "error.log")])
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

    private static string Config(string work, string root, int port) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{work}}/nginx.pid;
        error_log {{work}}/error.log warn;
        events { worker_connections 1024; }
        http {
            log_format requests '$request';
            access_log {{work}}/access.log requests;
            client_body_temp_path {{work}}/client_body;
            proxy_temp_path {{work}}/proxy;
            fastcgi_temp_path {{work}}/fastcgi;
            uwsgi_temp_path {{work}}/uwsgi;
            scgi_temp_path {{work}}/scgi;
            default_type application/octet-stream;
            sendfile on;
            tcp_nopush on;
            keepalive_requests 1000000;
            keepalive_timeout 60s;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                location / { }
            }
        }
        """;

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
