/*
 * Measures how long an edited constant takes to show up as running logic on two sides, a live
 * watch and a full build with a player restart. Run starts the watch first and waits for its
 * logic, because the peer's package is a copy of the one the watch produces. After a warm-up it
 * alternates Ours and Peer. Each takes its start time from Edit and then polls through WaitFor,
 * with the end time coming from the player's own report. One rising edit number serves both sides.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using HotBag.Launcher.Host;
using HotBag.Launcher.Host.Debugging;
using HotBag.Testing;
using HotBag.Tool.Build;
using HotBag.Tool.Commands;

namespace HotBag.Bench;

/// <summary>
/// The author's loop: from writing a one-line change into a hot-fix source file to the new logic's first Update
/// in the running player, as the player itself reports it over its debug service ("first-update"). Ours: hotbag
/// watch, warm. The peer: "dotnet build" of the logic project (warm), its image signed into the package, then a
/// restart of the player through the same direct start-up path. Both players run headless on copies of the same
/// logic and package; rounds alternate between the two.
/// </summary>
internal static class AuthorLoopBench
{
    private const int Rounds = 7;
    /// <summary>
    /// Edit finds the constant by this exact text, so GameInfo.cs must spell the declaration the
    /// same way, spaces included.
    /// </summary>
    private const string Line = "public const int LogicEdition = ";
    /// <summary>
    /// Bounds each single wait and each build, not the whole benchmark.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// The configuration this assembly was built in also picks the player to start and the peer's
    /// build, so both sides compare like with like.
    /// </summary>
    private static string Configuration => typeof(AuthorLoopBench).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";

    /// <summary>
    /// The path comes from assembly metadata set at build time; Single throws if the key is missing
    /// or given twice.
    /// </summary>
    private static string ToolDll => Path.GetFullPath(typeof(AuthorLoopBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HotBagTool").Value!);

    private static string PlayerDll => Path.Combine(Repository.Root, "src", "Player", "bin", Configuration, "net10.0", "hotbag-player.dll");

    public static IReadOnlyList<BenchRow> Run()
    {
        // The players' token files, the signing key and the data folders all go to temporary per-user folders.
        TestEnvironment.Isolate();
        using var ours = ScratchLogicProject.Create();
        using var theirs = ScratchLogicProject.Create();
        var output = Directory.CreateTempSubdirectory("hotbag-bench-loop-").FullName;
        var watchPort = Loopback.FreePort();
        var peerPort = Loopback.FreePort();
        using var watch = Start("dotnet", [ToolDll, "watch", "--headless", "--port", Text(Loopback.FreePort()), "--debug-port", Text(watchPort), "--project", ours.Project, "--output", Path.Combine(output, "watch")]);
        Process? peer = null;
        try
        {
            // The package folder copied next is the watch's output, so its logic must be running
            // before the copy starts.
            WaitFor(() => FirstUpdate(watchPort) is not null, "hotbag watch runs the logic");
            var peerPackage = Path.Combine(output, "peer", "package");
            FolderCopy.Tree(Path.Combine(output, "watch", "package"), peerPackage);
            var settingsFile = Path.Combine(peerPackage, "settings.json");
            var settings = JsonNode.Parse(File.ReadAllText(settingsFile))!;
            // Both players run at the same time, and the copied settings still name the watch's
            // debug port.
            settings["debug"]!["port"] = peerPort;
            File.WriteAllText(settingsFile, settings.ToJsonString());
            using var key = ECDsa.Create();
            key.ImportFromPem(File.ReadAllText(Path.Combine(TestEnvironment.ConfigHome, "hotbag", "signing-key.pem")));

            // Warm both: the compiler in the watch, the SDK's build of the copy.
            var edit = 0;
            // Edits 1 and 2 warm the watch and edit 3 the peer, so the measured rounds use 4 and 5
            // up to 16 and 17.
            for (var i = 0; i < 2; i++)
            {
                Ours(ours, watchPort, ++edit);
            }

            Peer(theirs, peerPackage, peerPort, key, ++edit, ref peer);

            var ourTimes = new List<double>();
            var peerTimes = new List<double>();
            for (var round = 0; round < Rounds; round++)
            {
                ourTimes.Add(Ours(ours, watchPort, ++edit));
                peerTimes.Add(Peer(theirs, peerPackage, peerPort, key, ++edit, ref peer));
            }

            var ourMedian = Median(ourTimes);
            var peerMedian = Median(peerTimes);
            // Ratios are taken round by round, so 0.5 s against 4 s gives 0.125; their median can
            // differ from the ratio of the two medians.
            var ratios = Spread.Of(ourTimes.Zip(peerTimes, (o, p) => o / p));
            return
            [
                new BenchRow("author's loop: edit to new logic's first Update", BenchRow.Time(ourMedian) + " watch", BenchRow.Time(peerMedian) + " build+restart", ratios, Goal.RatioAtMost(0.33),
                    $"{Rounds} alternating rounds"),
                new BenchRow("author's loop, seconds to the new logic", BenchRow.Time(ourMedian) + " watch", BenchRow.Time(peerMedian) + " build+restart", Spread.Of(ourTimes), new Goal("s", 1, Inclusive: false),
                    "warm, from the write of the one-line change"),
            ];
        }
        finally
        {
            // Both process trees must end before the folder they use is deleted. The peer is still
            // null if the set-up failed before its first start.
            Stop(peer);
            Stop(watch);
            Directory.Delete(output, recursive: true);
        }
    }

    // One edit under hotbag watch: the time until the reloaded logic's first Update.
    private static double Ours(ScratchLogicProject logic, int port, int edit)
    {
        // Read before the edit, since afterwards the answer could already be the new domain.
        var domain = Domain(port);
        var written = Edit(logic, edit);
        DateTimeOffset? first = null;
        // While the domain line is unchanged the first Update is not asked for, so the old logic's
        // time is not taken for the new one's.
        WaitFor(() => Domain(port) != domain && (first = FirstUpdate(port)) is not null, "the watch reloads the player");
        // The end is the player's own timestamp, so the polling delay does not add to the result.
        return (first!.Value - written).TotalSeconds;
    }

    // One edit the usual way: build the project, put its image into the package, start the player again.
    private static double Peer(ScratchLogicProject logic, string package, int port, ECDsa key, int edit, ref Process? player)
    {
        // The clock starts here, so building, copying, signing, stopping and starting all count.
        var written = Edit(logic, edit);
        using (var build = Start("dotnet", ["build", logic.Project, "-c", Configuration, "--nologo", "-v:q"]))
        {
            // ExitCode can be read only once the process has exited, so the timeout is tested
            // first.
            if (!build.WaitForExit(Limit) || build.ExitCode != 0)
            {
                throw new InvalidOperationException($"dotnet build of {logic.Project} failed");
            }
        }

        var bin = Path.Combine(logic.Folder, "bin", Configuration, "net10.0");
        var streaming = Path.Combine(package, "StreamingAssets");
        // The same bytes are written and signed, so the signature matches the image in the
        // package.
        var image = File.ReadAllBytes(Path.Combine(bin, "tovrelhot.dll"));
        File.WriteAllBytes(Path.Combine(streaming, "tovrelhot.dll"), image);
        File.Copy(Path.Combine(bin, "tovrelhot.pdb"), Path.Combine(streaming, "tovrelhot.pdb"), overwrite: true);
        File.WriteAllBytes(Path.Combine(streaming, "tovrelhot.dll" + CodeSignature.Extension), DeterministicSigner.Sign(image, key));
        Stop(player);
        // Without this, the polling below could read a token left by the previous player on the
        // same port.
        File.Delete(DebugTokenFile.PathFor(port));
        // The frame count keeps the player alive until Stop kills it. Assigning the ref parameter
        // at once lets Run's finally block stop it even if the wait below times out.
        player = Start("dotnet", [PlayerDll, "--package", package, "--data", Path.Combine(package, "..", "data"), "--platform", "editor", "--scene", "DirectStart", "--headless", "--frames", Text(int.MaxValue)]);
        var pid = player.Id;
        DateTimeOffset? first = null;
        // The token file must name the new process before its first Update is believed.
        WaitFor(() => DebugTokenFile.Read(port)?.ProcessId == pid && (first = FirstUpdate(port)) is not null, "the restarted player runs the logic");
        return (first!.Value - written).TotalSeconds;
    }

    /// <summary>
    /// Replaces the whole declaration up to its semicolon; edit 4 writes the value 5, so each call
    /// changes the source. If the declaration is missing, the search for the semicolon throws.
    /// </summary>
    private static DateTimeOffset Edit(ScratchLogicProject logic, int edit)
    {
        var source = File.ReadAllText(Path.Combine(logic.Folder, "GameInfo.cs"));
        var at = source.IndexOf(Line, StringComparison.Ordinal);
        var old = source[at..(source.IndexOf(';', at) + 1)];
        // Taken after the reading and searching but before the write, so only the write itself
        // counts towards the time.
        var written = TimeProvider.System.GetUtcNow();
        logic.Edit("GameInfo.cs", old, Line + (edit + 1).ToString(CultureInfo.InvariantCulture) + ";");
        return written;
    }

    /// <summary>
    /// The whole line is compared as text; null means no answer or no such line.
    /// </summary>
    private static string? Domain(int port) => Ask(port, "info")?.FirstOrDefault(l => l.StartsWith("domain ", StringComparison.Ordinal));

    /// <summary>
    /// Null covers a service that is not up, a missing line and a time that does not parse, so
    /// callers simply poll again.
    /// </summary>
    private static DateTimeOffset? FirstUpdate(int port)
    {
        var line = Ask(port, "info")?.FirstOrDefault(l => l.StartsWith("first-update ", StringComparison.Ordinal));
        return line is not null && DateTimeOffset.TryParse(line["first-update ".Length..], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at) ? at : null;
    }

    // One question to a player's debug service; null while it is not up.
    private static IReadOnlyList<string>? Ask(int port, string command)
    {
        try
        {
            // Read afresh on each call, because a restarted player may have a new token.
            var token = DebugTokenFile.Read(port)?.Token;
            if (token is null)
            {
                return null;
            }

            using var client = DebugClient.ConnectAsync("127.0.0.1", port).GetAwaiter().GetResult();
            return client.SendAsync("auth " + token).GetAwaiter().GetResult().Ok ? client.SendAsync(command).GetAwaiter().GetResult().Body : null;
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidDataException)
        {
            // These failures count as not up yet and lead to another try; other exceptions end the
            // benchmark.
            return null;
        }
    }

    /// <summary>
    /// Tests the condition at least once, and checks the limit only after it fails, so a slow
    /// condition can run past the limit.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Limit)
            {
                throw new TimeoutException($"author's loop bench: never happened: {what}");
            }

            Thread.Sleep(5);
        }
    }

    private static Process Start(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = Repository.Root, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            // Passed one by one, so paths with spaces need no quoting.
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;

        // Read and drop what it prints, so a full pipe never stalls it.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void Stop(Process? process)
    {
        if (process is null)
        {
            return;
        }

        if (!process.HasExited)
        {
            // The whole tree goes, since a dotnet command can have child processes. Kill does not
            // wait for the end, so WaitForExit must follow before files or ports are reused.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }


    /// <summary>
    /// Takes the upper middle value: index 3 of 7, the fourth smallest. An empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
