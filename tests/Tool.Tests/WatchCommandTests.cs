/*
 * Drives the watch command through one long session and checks that each edit of the logic or
 * content reaches the running player. The test edits scratch copies, waits for the line that
 * reports the resulting cycle, then looks at the package files or questions the player over its
 * debug port. The steps depend on each other: edition 1 starts, edition 2 replaces it, a broken
 * edit leaves 2 running, and edition 3 arrives together with a content change. ToolProcess
 * supplies the waiting and ends the process tree.
 */
using System.Globalization;
using HotBag.Launcher.Host.Debugging;
using HotBag.Launcher.Update;
using HotBag.Tool.Commands;

namespace HotBag.Tool.Tests;

/// <summary>
/// hotbag watch end to end, on a copy of the logic and of the content: the built tool starts the player
/// headless, and every saved change reaches it.
/// </summary>
public sealed class WatchCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-watch-").FullName;
    /// <summary>
    /// A project copy with a lifetime of its own, so Dispose has to release it separately from the
    /// folder.
    /// </summary>
    private readonly ScratchLogicProject _logic = ScratchLogicProject.Create();

    public void Dispose()
    {
        _logic.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string Content => Path.Combine(_folder, "content");

    /// <summary>
    /// Must agree with the --output folder given to the tool, since the test reads the built
    /// package from here.
    /// </summary>
    private string Streaming => Path.Combine(_folder, "out", "package", "StreamingAssets");

    [Fact]
    public void Each_saved_change_reaches_the_running_player_and_a_compile_error_leaves_the_old_logic_running()
    {
        FolderCopy.Tree(Repository.Content, Content);
        // Kept in a variable because Ask needs it later; the serving port is passed on and not
        // used again.
        var debugPort = Loopback.FreePort();
        using var watch = ToolProcess.Start("watch", "--headless", "--port", Text(Loopback.FreePort()), "--debug-port", Text(debugPort),
            "--project", _logic.Project, "--content", Content, "--output", Path.Combine(_folder, "out"));
        watch.WaitForLine(l => l.StartsWith("watching ", StringComparison.Ordinal), "the watch starts");
        // WaitForLine searches all lines since the start, not just new ones. Each awaited text
        // must therefore be unique to its step, as the edition number makes it here.
        watch.WaitForLine(l => l.Contains("hot-fix logic running (hotfix-1;", StringComparison.Ordinal), "the player runs the logic, straight from the start scene");
        // A file the build did not make, planted before the first change; the last assertion shows
        // that the rebuilds left it alone.
        File.WriteAllText(Path.Combine(Streaming, "gamesave.txt.bak"), "the player's save");

        _logic.Edit("GameInfo.cs", "LogicEdition = 1;", "LogicEdition = 2;");
        var cycle = watch.WaitForLine(l => l.Contains("GameInfo.cs changed: ", StringComparison.Ordinal), "a cycle for the logic change");
        // The pattern ends at the end of the line, so a cycle that also built content or reported
        // something more would not match.
        Assert.Matches(@"GameInfo\.cs changed: compiled in \d+ ms, reloaded in \d+ ms; new logic running \d+ ms after the change$", cycle);
        watch.WaitForLine(l => l.Contains("hot-fix logic running (hotfix-2;", StringComparison.Ordinal), "the new logic runs");
        Assert.Contains(watch.Lines, l => l.Contains("hot-fix logic of hotfix-1 unloaded: ", StringComparison.Ordinal));

        // The manifest that lists the new logic is signed again, under the next content version.
        var signed = SignedManifest.ReadUnverified(File.ReadAllBytes(Path.Combine(Streaming, "files.txt.sig")));
        // The signature file must describe the manifest now on disk; the next check ties its hash
        // for the logic to the DLL now on disk, so a stale manifest fails.
        Assert.True(signed.Describes(File.ReadAllBytes(Path.Combine(Streaming, "files.txt"))));
        Assert.Equal(SignedManifest.Sha256(File.ReadAllBytes(Path.Combine(Streaming, "tovrelhot.dll"))), signed.Files["tovrelhot.dll"].Sha256);
        Assert.Equal(2, signed.ContentVersion);

        // Dropping the semicolon gives exactly one known error, CS1002. The next edit therefore
        // searches for the text without it and puts it back.
        _logic.Edit("GameInfo.cs", "LogicEdition = 2;", "LogicEdition = 2");
        var failed = watch.WaitForLine(l => l.Contains("compile error(s)", StringComparison.Ordinal), "the compile error is reported");
        Assert.EndsWith("the running logic stays", failed, StringComparison.Ordinal);
        Assert.Contains(watch.Lines, l => l.Contains("GameInfo.cs(", StringComparison.Ordinal) && l.Contains("error CS1002: ; expected", StringComparison.Ordinal));
        // The failed compile shows up as a DebugNotice in the player's scene while the domain is
        // still hotfix-2; after the repair the notice must be gone.
        Assert.Contains("DebugNotice", Ask(debugPort, "scene"), StringComparison.Ordinal);
        Assert.Contains("domain hotfix-2", Ask(debugPort, "info"), StringComparison.Ordinal);

        // Content and logic in one save: the bundle is built again, the loader reopened, the save kept.
        _logic.Edit("GameInfo.cs", "LogicEdition = 2", "LogicEdition = 3;");
        // A trailing newline changes the file's bytes but not its JSON meaning, enough to count as
        // a content change.
        File.AppendAllText(Path.Combine(Content, "bundles", "game", "hero", "Hero.json"), "\n");
        var both = watch.WaitForLine(l => l.Contains("content built in", StringComparison.Ordinal), "a cycle for the content change");
        // Compile and reload have to appear in the same line as the content build, which shows
        // that both edits were handled in one cycle.
        Assert.Contains("compiled in", both, StringComparison.Ordinal);
        Assert.Contains("new logic running", both, StringComparison.Ordinal);
        watch.WaitForLine(l => l.Contains("hot-fix logic running (hotfix-3;", StringComparison.Ordinal), "the logic runs on the new bundles");
        Assert.DoesNotContain("DebugNotice", Ask(debugPort, "scene"), StringComparison.Ordinal);
        Assert.Equal("the player's save", File.ReadAllText(Path.Combine(Streaming, "gamesave.txt.bak")));
    }

    /// <summary>
    /// Opens a new connection for each question, so each one authenticates first. The token is read
    /// afresh from the file kept for that port, which exists only once the player is listening. A
    /// refused command fails the test with the player's error.
    /// </summary>
    private static string Ask(int port, string command)
    {
        using var client = DebugClient.ConnectAsync("127.0.0.1", port).GetAwaiter().GetResult();
        Assert.True(client.SendAsync("auth " + DebugTokenFile.Read(port)!.Token).GetAwaiter().GetResult().Ok);
        var answer = client.SendAsync(command).GetAwaiter().GetResult();
        Assert.True(answer.Ok, answer.Error);
        return string.Join('\n', answer.Body);
    }


    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
