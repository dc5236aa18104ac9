/*
 * Publishes the linux-x64 player into a temporary folder, runs it as a child process with no .NET
 * to find, and judges the run from outside: exit code, the player's own log and the requests that
 * reached a local development server. The server has to start before publishing, because its port
 * is written into the package, and it stays up until the child has ended. Server folder, player,
 * signing key and the child's user folders all lie under one temporary root, which is deleted
 * after the test.
 */
using System.Diagnostics;
using HotBag.Tool.Publish;
using HotBag.Tool.Serve;

namespace HotBag.EndToEnd.Tests;

/// <summary>The player as players get it: published, then started where there is no .NET at all.</summary>
[Collection(BootCollection.Name)]
public sealed class PublishedPlayerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hotbag-publish-test-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task A_published_linux_player_boots_through_the_release_boot_to_the_game_logic_without_dotnet()
    {
        var server = Directory.CreateDirectory(Path.Combine(_root, "server")).FullName;
        var requests = new List<string>();
        // Port 0 lets the system pick a free port, read back below from the server's address. The
        // served folder is still empty here; publishing fills it.
        await using var dev = await DevServer.StartAsync(server, 0, line =>
        {
            // A List is not safe for concurrent use and request lines can arrive from the server's
            // threads, so the asserts at the end take the same lock.
            lock (requests)
            {
                requests.Add(line);
            }
        });

        var log = new List<string>();
        var published = new PlayerPublisher(
            new PublishOptions
            {
                Runtime = "linux-x64",
                OutputFolder = Path.Combine(_root, "player"),
                ContentFolder = Repository.Content,
                ServerFolder = server,
                HotFixProject = Repository.HotFixProject,
                PlayerProject = Path.Combine(Repository.Root, "src", "Player", "HotBag.Player.csproj"),
                SigningKeyPath = Path.Combine(_root, "keys", "signing-key.pem"),

                // The content's addresses name the local server's usual port; the package is moved to this test's.
                ServerPort = dev.Address.Port,
            },
            log.Add).Publish();

        var player = published.OutputFolder;
        Assert.Contains(log, l => l.StartsWith("published the linux-x64 player in " + player, StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(player, "package", "StreamingAssets", "tovrelhot.dll.sig")));
        // A self-contained publish lists its runtime under this name; one that needs an installed
        // .NET does not.
        Assert.Contains("includedFrameworks", File.ReadAllText(Path.Combine(player, "hotbag-player.runtimeconfig.json")), StringComparison.Ordinal);
        Assert.True(IsReadyToRun(Path.Combine(player, "HotBag.Launcher.dll")));
        // Passes when the published licences include at least these names; further ones are
        // allowed.
        Assert.Superset(
            new HashSet<string> { "dotnet-runtime.txt", "dotnet-runtime-third-party-notices.txt", "Raylib-cs.txt", "StbImageSharp.txt", "System.CommandLine.txt", "font-wqy-microhei.txt" },
            published.Licences.ToHashSet());
        Assert.Contains("./hotbag-player", File.ReadAllText(Path.Combine(player, "README.txt")), StringComparison.Ordinal);

        var run = RunWithoutDotnet(Path.Combine(player, "hotbag-player"), "--headless", "--frames", "3000");

        Assert.True(run.ExitCode == 0, run.ToString());
        // This path follows from the XDG_DATA_HOME given to the child, so the two must change
        // together.
        var playerLog = File.ReadAllText(Path.Combine(_root, "data", "HotBag", "player.log"));
        Assert.Contains("  package: " + Path.Combine(player, "package"), playerLog, StringComparison.Ordinal);
        Assert.Matches(@"\[info\] game: .+ logic .+ started on channel", playerLog);
        lock (requests)
        {
            // The spaces on both sides make the whole path match, not just a part of a longer one.
            Assert.Contains(requests, r => r.Contains(" /config.json ", StringComparison.Ordinal));
            Assert.Contains(requests, r => r.Contains(" /assets/files.txt ", StringComparison.Ordinal));
        }
    }

    /// <summary>Runs the player with an environment of its own: no dotnet on PATH, no DOTNET_ROOT, its own user folders.</summary>
    private (int ExitCode, string Output) RunWithoutDotnet(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Directory.CreateDirectory(Path.Combine(_root, "home")).FullName,
        };
        // The collection starts as a copy of the test process's variables, so without clearing it
        // a DOTNET_ROOT set there would reach the player.
        start.Environment.Clear();
        start.Environment["HOME"] = Path.Combine(_root, "home");
        start.Environment["PATH"] = Directory.CreateDirectory(Path.Combine(_root, "empty-bin")).FullName;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_root, "config");
        using var process = Process.Start(start)!;
        // Both pipes are read before the wait: a child that fills an unread pipe blocks on writing
        // and would run into the time limit.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the published player did not finish within 120 s");
        }

        process.WaitForExit();
        return (process.ExitCode, $"exit {process.ExitCode}\n--- stdout\n{output.Result}\n--- stderr\n{errors.Result}");
    }

    /// <summary>ReadyToRun images carry a managed native header in their CLI header.</summary>
    private static bool IsReadyToRun(string assembly)
    {
        using var stream = File.OpenRead(assembly);
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        // An assembly with only IL has a directory of size 0, and a file without a CLI header
        // gives null; both compare as false.
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
    }
}
