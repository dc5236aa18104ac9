/*
 * Drives a loop that waits for either a batch of changed paths or the player's end. RunAsync takes
 * one batch at a time and hands it to CycleAsync, which sorts the paths into sources, project
 * files and content, then compiles, builds content and asks for a reload, in that order. A failed
 * step prints its line and returns, so the loop goes on to the next batch. The signing key lives
 * as long as the loop, and the path of the newest logic assembly carries over from cycle to cycle.
 */
using System.Diagnostics;
using System.Globalization;
using HotBag.Tool.Build;
using HotBag.Tool.Commands;

namespace HotBag.Tool.Watch;

/// <summary>
/// The author's loop, once the player runs: each batch of saved files becomes one cycle. Changed logic sources
/// are compiled in-process, signed and written where the player loads them; changed content rebuilds what it
/// touches; then the player reloads through its debug service. A compile error goes to the terminal in full and
/// to the window in one line, and the old logic keeps running. Each cycle ends with one line: what changed,
/// the compile and reload times, and the time from the change to the new logic's first frame.
/// </summary>
internal sealed class WatchSession
{
    private const int NamesShown = 3;

    private readonly string _projectFolder;
    private readonly string _content;
    private readonly LocalRun _prepared;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly LogicCompiler _compiler;
    private readonly LogicOutput _logic;
    private readonly PlayerDebug _debug;
    /// <summary>
    /// The logic that content builds are given: the prepared build's output at first, then
    /// LogicOutput's copy once a cycle has compiled.
    /// </summary>
    private string _assembly;

    /// <summary>
    /// The prepared run must already hold its Options and HotFix, and its Builder by the first
    /// content change; all three are used here without a null check.
    /// </summary>
    public WatchSession(string project, RunFolders folders, LocalRun prepared, TextWriter output, TextWriter error)
    {
        _projectFolder = Path.GetDirectoryName(Path.GetFullPath(project))!;
        _prepared = prepared;
        _content = Path.GetFullPath(prepared.Options!.ContentFolder);
        _output = output;
        _error = error;
        _compiler = new LogicCompiler(project, prepared.HotFix!);
        _logic = new LogicOutput(folders);
        _debug = new PlayerDebug(folders.DebugPort);
        _assembly = prepared.HotFix!.TargetPath;
    }

    /// <summary>Runs cycles until the player ends; returns its exit code.</summary>
    public async Task<int> RunAsync(Process player, CancellationToken cancel)
    {
        // The first compile loads the references and warms the compiler up while the player starts.
        var warm = Task.Run(_compiler.Compile, cancel);
        // Loaded once, so each cycle signs with the same key; it is disposed when the loop
        // returns.
        using var key = SigningKey.LoadOrCreate(_prepared.Options!.SigningKeyPath, _output.WriteLine);
        using var feed = new ChangeFeed([_projectFolder, _content]);
        await _output.WriteLineAsync($"watching {Shown(_projectFolder)} and {Shown(_content)}: save a file and the player reloads (debug service on port {_debug.Port}); Ctrl+C ends").ConfigureAwait(false);
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // Completes on the player's exit, but also as cancelled when the token fires, which is why
        // HasExited is asked below.
        var ended = player.WaitForExitAsync(cancel);
        while (true)
        {
            var next = feed.NextAsync(stop.Token);
            if (await Task.WhenAny(next, ended).ConfigureAwait(false) == ended)
            {
                // Ends the feed's wait that is still pending, since no one will take its batch.
                await stop.CancelAsync().ConfigureAwait(false);
                if (!player.HasExited)
                {
                    // Stopped by the user; the caller ends the player.
                    return 130;
                }

                await _output.WriteLineAsync($"the player ended (exit {player.ExitCode}); watch ends").ConfigureAwait(false);
                return player.ExitCode;
            }

            var (paths, firstAt) = await next.ConfigureAwait(false);
            // Keeps a cycle's compile from overlapping the warm-up on the same compiler. After the
            // first batch the task is already complete and this returns at once.
            await warm.ConfigureAwait(false);
            await CycleAsync(paths, firstAt, key, cancel).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Expected failures are reported here; other exceptions, cancellation included, pass through
    /// and end RunAsync.
    /// </summary>
    private async Task CycleAsync(IReadOnlySet<string> paths, long firstAt, System.Security.Cryptography.ECDsa key, CancellationToken cancel)
    {
        var sources = paths.Where(p => IsUnder(p, _projectFolder) && p.EndsWith(".cs", StringComparison.OrdinalIgnoreCase)).ToList();
        // File.Exists drops folders and files that are already gone.
        var project = paths.Where(p => IsUnder(p, _projectFolder) && !p.EndsWith(".cs", StringComparison.OrdinalIgnoreCase) && File.Exists(p)).ToList();
        var content = paths.Where(p => IsUnder(p, _content)).ToList();
        var what = Names([.. sources, .. project, .. content]);
        // Only a batch of nothing but project files stops here; together with sources or content
        // they are merely named in the cycle's line.
        if (project.Count > 0 && sources.Count == 0 && content.Count == 0)
        {
            await _output.WriteLineAsync($"{what} changed: the project's settings are read when watch starts; start hotbag watch again to use them").ConfigureAwait(false);
            return;
        }

        var parts = new List<string>();
        if (sources.Count > 0)
        {
            var compiled = _compiler.Compile();
            if (!compiled.Ok)
            {
                foreach (var line in compiled.Errors)
                {
                    await _error.WriteLineAsync(line).ConfigureAwait(false);
                }

                await _output.WriteLineAsync($"{what} changed: {compiled.Errors.Count} compile error(s) in {Ms(compiled.Took)}; the running logic stays").ConfigureAwait(false);
                // The window gets the first error and a count of the rest: three errors show one
                // and "(+2 more in the terminal)".
                await TryAsync(() => _debug.NoticeAsync($"{compiled.Errors[0]}{(compiled.Errors.Count > 1 ? $" (+{compiled.Errors.Count - 1} more in the terminal)" : string.Empty)}", cancel)).ConfigureAwait(false);
                return;
            }

            _logic.Write(compiled.Image!, compiled.Symbols!, DeterministicSigner.Sign(compiled.Image!, key), key);
            // Set before the content step, so content changed in the same batch is built against
            // the new logic.
            _assembly = _logic.Copy;
            parts.Add($"compiled in {Ms(compiled.Took)}");
        }

        if (content.Count > 0)
        {
            var clock = Stopwatch.StartNew();
            try
            {
                // The with expression makes a changed copy, so the prepared options keep their own
                // assembly path.
                _prepared.Builder!.Content(_prepared.Options! with { HotFixAssembly = _assembly });
            }
            catch (BuildException e)
            {
                await _error.WriteLineAsync($"hotbag watch: {e.Message}").ConfigureAwait(false);
                await _output.WriteLineAsync($"{what} changed: the content does not build; the running game stays").ConfigureAwait(false);
                await TryAsync(() => _debug.NoticeAsync(e.Message, cancel)).ConfigureAwait(false);
                return;
            }

            parts.Add($"content built in {Ms(clock.Elapsed)}");
        }

        PlayerDebug.Reload reload;
        try
        {
            // Bundles are reloaded only if this batch rebuilt content.
            reload = await _debug.ReloadAsync(bundles: content.Count > 0, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidDataException)
        {
            await _output.WriteLineAsync($"{what} changed: {string.Join(", ", parts)}; the player did not reload: {e.Message}").ConfigureAwait(false);
            return;
        }

        if (!reload.Answer.Ok)
        {
            await _output.WriteLineAsync($"{what} changed: {string.Join(", ", parts)}; the reload failed, the old logic runs on: {reload.Answer.Error}").ConfigureAwait(false);
            return;
        }

        var reloadMs = reload.Milliseconds("reload-ms");
        var firstUpdate = reload.Milliseconds("first-update-ms");
        parts.Add($"reloaded in {(reloadMs is { } r ? r.ToString("0", CultureInfo.InvariantCulture) + " ms" : "?")}");
        // Adds the wait before the request to the player's own figure: sent 800 ms after the first
        // change, with a first update at 50 ms, gives "850 ms".
        var total = firstUpdate is { } f ? Ms(Stopwatch.GetElapsedTime(firstAt, reload.SentAt) + TimeSpan.FromMilliseconds(f)) : "? (no frame ran)";
        await _output.WriteLineAsync($"{what} changed: {string.Join(", ", parts)}; new logic running {total} after the change").ConfigureAwait(false);
    }

    /// <summary>
    /// A notice is a courtesy: a player that cannot be reached costs one line and not the watch.
    /// </summary>
    private async Task TryAsync(Func<Task> notice)
    {
        try
        {
            await notice().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidDataException)
        {
            await _output.WriteLineAsync($"(the window was not told: {e.Message})").ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A path can be in two lists when one watched folder lies inside the other, so duplicates are
    /// dropped before counting. Five names print as three "and 2 more".
    /// </summary>
    private static string Names(List<string> paths)
    {
        var names = paths.Select(Shown).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        return string.Join(", ", names.Take(NamesShown)) + (names.Count > NamesShown ? $" and {names.Count - NamesShown} more" : string.Empty);
    }

    private static string Shown(string path) => Path.GetRelativePath(Directory.GetCurrentDirectory(), path);

    private static string Ms(TimeSpan span) => span.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>
    /// The added separator keeps a sibling such as "content-old" from counting as inside "content".
    /// </summary>
    private static bool IsUnder(string path, string folder) => path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
