using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using HotBag.Bench;
using HotBag.Testing;

namespace HotBag.WindowBench;

/// <summary>
/// How soon the real game starts, and how much memory it holds, against a bare Raylib-cs window of the same size.
/// Both are published as a player gets them (self-contained, ReadyToRun). Each round starts the bare window and
/// the player by turns, each in a new process: the player
/// runs the game's release boot against a local server with its data folder already up to date (an ordinary
/// launch), and both are kept open for 10 s after their first frame, when their resident memory is read.
/// </summary>
internal static class GameStartBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const double HeldSeconds = 10;

    // The host's line right after the hot-fix logic's start returned.
    private const string LogicStartedLine = "hot-fix logic running";
    private const string PlayerFirstFrameLine = "window: first frame shown";
    private const string BareFirstFrameLine = "first frame shown";

    private static int RoundCount => int.TryParse(Environment.GetEnvironmentVariable("BENCH_START_ROUNDS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 5;

    public static IEnumerable<BenchRow> Run(string repository)
    {
        var work = Directory.CreateTempSubdirectory("hotbag-game-start-bench-").FullName;
        Process? server = null;
        try
        {
            var tool = Path.Combine(work, "tool");
            var published = Path.Combine(work, "player");
            var bareWindow = Path.Combine(work, "bare");
            var serverFolder = Path.Combine(work, "server");
            PlayerStartBench.Dotnet(repository, "build", Path.Combine("src", "Tool", "HotBag.Tool.csproj"), "-c", "Release", "-o", tool, "--nologo", "-v:q");
            var hotbag = Path.Combine(tool, "hotbag.dll");
            // The package names its server's port, so it is published for a port that is free now, not for the
            // content's own, which another program may hold.
            var port = Loopback.FreePort().ToString(CultureInfo.InvariantCulture);
            // Both sides as a player gets them: self-contained and compiled ahead.
            PlayerStartBench.Dotnet(repository, hotbag, "publish", "--runtime", "linux-x64", "--output", published, "--server", serverFolder, "--key", Path.Combine(work, "key.pem"), "--port", port);
            PlayerStartBench.Dotnet(repository, "publish", Path.Combine("bench", "HotBag.BareWindow", "HotBag.BareWindow.csproj"), "-c", "Release", "-r", "linux-x64", "--self-contained",
                "-p:PublishReadyToRun=true", "-o", bareWindow, "--nologo", "-v:q");
            var outcomes = Path.Combine(work, "outcomes.json");
            // The store's sign-in and the age check answer by themselves, as a player would.
            File.WriteAllText(outcomes, """{ "store": { "login": "choose" }, "antiAddiction": { "ageCheck": 500 } }""");
            server = Process.Start(new ProcessStartInfo("dotnet", [hotbag, "serve", "--folder", serverFolder, "--port", port])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
            _ = server.StandardOutput.ReadToEndAsync();
            _ = server.StandardError.ReadToEndAsync();
            WaitForPort(int.Parse(port, CultureInfo.InvariantCulture));

            var env = new Dictionary<string, string>
            {
                ["XDG_DATA_HOME"] = Path.Combine(work, "data"),
                ["XDG_CONFIG_HOME"] = Path.Combine(work, "config"),
            };
            string[] player = ["--package", Path.Combine(published, "package"), "--size", $"{Width}x{Height}", "--sdk-outcomes", outcomes, "--verbose"];
            string[] bare = [Width.ToString(CultureInfo.InvariantCulture), Height.ToString(CultureInfo.InvariantCulture)];
            Func<StartRun> ours = () => StartRun.Of(Path.Combine(published, "hotbag-player"), player, env, PlayerFirstFrameLine, LogicStartedLine);
            Func<StartRun> peer = () => StartRun.Of(Path.Combine(bareWindow, "bare-window"), bare, env, BareFirstFrameLine, null);

            // Unmeasured: brings the data folder up to date and warms the page cache, never a measured process.
            ours();
            peer();
            var a = new List<StartRun>();
            var b = new List<StartRun>();
            for (var i = 0; i < RoundCount; i++)
            {
                a.Add(ours());
                b.Add(peer());
            }

            var note = string.Create(CultureInfo.InvariantCulture, $"published player vs a bare Raylib-cs {Width}x{Height} window published alike, {RoundCount} alternating starts");
            var firstFrame = new Rounds([.. a.Select(r => r.FirstFrame)], [.. b.Select(r => r.FirstFrame)]);
            var logic = a.Select(r => r.LogicStart!.Value - r.FirstFrame).ToArray();
            var memory = new Rounds([.. a.Select(r => r.ResidentBytes)], [.. b.Select(r => r.ResidentBytes)]);
            return
            [
                firstFrame.Row("first frame, game vs bare window", "bare", Goal.RatioAtMost(1.2), note),
                new BenchRow("logic start after the first frame", BenchRow.Time(Spread.MedianOf(logic)), "2 s welcome minimum", Spread.Of(logic), new Goal("s", 2.15, Inclusive: true),
                    "release boot against a local server, data up to date"),
                new BenchRow($"resident memory after {HeldSeconds:0} s, game vs bare", Mebibytes(memory.OursMedian), Mebibytes(memory.PeerMedian) + " bare", memory.Ratio, Goal.RatioAtMost(1.15),
                    "VmRSS of each process 10 s after its first frame"),
            ];
        }
        finally
        {
            if (server is not null)
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit();
                server.Dispose();
            }

            Directory.Delete(work, recursive: true);
        }
    }

    private static string Mebibytes(double bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1 << 20):0.0} MiB");

    private static void WaitForPort(int port)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (Answers(port))
            {
                return;
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException($"the local server did not answer on 127.0.0.1:{port} within 20 s");
    }

    private static bool Answers(int port)
    {
        try
        {
            using var client = new System.Net.Sockets.TcpClient("127.0.0.1", port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>One start: seconds from spawn to the first frame, to the logic's start, and resident bytes held.</summary>
    private sealed record StartRun(double FirstFrame, double? LogicStart, double ResidentBytes)
    {
        public static StartRun Of(string program, string[] args, IReadOnlyDictionary<string, string> env, string firstFrameLine, string? logicLine)
        {
            var start = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var (key, value) in env)
            {
                start.Environment[key] = value;
            }

            var lines = new BlockingCollection<(string Line, double At)>();
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            _ = process.StandardError.ReadToEndAsync();
            var reader = Task.Run(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    lines.Add((line, clock.Elapsed.TotalSeconds));
                }

                lines.CompleteAdding();
            });
            try
            {
                double? firstFrame = null;
                double? logic = null;
                // A start that never gets there (a server that is not this build's, say) ends the run, not the bench.
                var giveUp = clock.Elapsed + TimeSpan.FromSeconds(60);
                while ((firstFrame is null || (logicLine is not null && logic is null))
                    && lines.TryTake(out var next, TimeSpan.FromTicks(Math.Max(giveUp.Ticks - clock.Elapsed.Ticks, 0))))
                {
                    firstFrame ??= next.Line.Contains(firstFrameLine, StringComparison.Ordinal) ? next.At : null;
                    logic ??= logicLine is not null && next.Line.Contains(logicLine, StringComparison.Ordinal) ? next.At : null;
                }

                if (firstFrame is null || (logicLine is not null && logic is null))
                {
                    throw new InvalidOperationException($"{program} exited with {(process.HasExited ? process.ExitCode : -1)} before its first frame and start, or took over 60 s");
                }

                var wait = HeldSeconds - (clock.Elapsed.TotalSeconds - firstFrame.Value);
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }

                return new StartRun(firstFrame.Value, logic, Resident(process.Id));
            }
            finally
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                reader.Wait();
            }
        }

        private static double Resident(int pid)
        {
            var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return double.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
    }
}
