using System.CommandLine;
using System.Globalization;
using HotBag.Tool.Serve;
using HotBag.Tool.Watch;

namespace HotBag.Tool.Commands;

/// <summary>
/// hotbag watch: builds and serves like run, starts the player in editor mode straight into the game logic
/// (the DirectStart scene: no picker, the logic loaded in debug mode from the package folder, which is the data
/// folder), and from then on turns every saved change of the logic or the content into a reload of the running
/// player (<see cref="WatchSession"/>).
/// </summary>
internal static class WatchCommand
{
    public const string Scene = "DirectStart";

    public static Command Create()
    {
        var content = new Option<string?>("--content") { Description = "The authored content folder (default: the repository's content/)" };
        var project = new Option<string?>("--project") { Description = "The hot-fix project (default: the repository's src/Game/tovrelhot.csproj)" };
        var output = new Option<string?>("--output") { Description = "Where this watch's package, server and data folders go (default: the repository's build/watch-<port>/)" };
        var port = CommandOptions.Port("Port of the resource server on 127.0.0.1", DevServer.DefaultPort, allowZero: false);
        var debugPort = CommandOptions.DebugPort();
        var headless = new Option<bool>("--headless") { Description = "Run the player without a window" };
        var frames = CommandOptions.Frames("Stop the player (and the watch) after this many frames");
        var size = CommandOptions.Size();

        var command = new Command("watch", "Build, serve and play the demo in editor mode; reload the running player on every saved change of src/Game or content/")
        {
            content, project, output, port, debugPort, headless, frames, size,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            var console = result.InvocationConfiguration;
            var here = Directory.GetCurrentDirectory();
            if (RepositoryFolder.Find(here) is not { } repository)
            {
                await console.Error.WriteLineAsync("hotbag watch: " + RepositoryFolder.Missing(here, "watch builds content/, src/Game and src/Player and watches them there"));
                return 1;
            }

            var logicProject = Path.GetFullPath(result.GetValue(project) ?? Path.Combine(repository, "src", "Game", "tovrelhot.csproj"));
            if (!File.Exists(logicProject))
            {
                await console.Error.WriteLineAsync($"hotbag watch: {logicProject}: the hot-fix project is missing");
                return 1;
            }

            var folders = RunFolders.For(repository, "watch", result.GetValue(output), result.GetValue(port), result.GetValue(debugPort));
            if ((DevServer.PortProblem(folders.Port) ?? CommandOptions.DebugPortProblem(folders)) is { } busy)
            {
                await console.Error.WriteLineAsync($"hotbag watch: {busy}");
                return 1;
            }

            await using var prepared = await LocalRun.PrepareAsync(repository, folders, result.GetValue(content), console, cancellationToken, logicProject, needItems: true);
            if (prepared.Failure is { } failure)
            {
                await console.Error.WriteLineAsync($"hotbag watch: {failure}");
                return 1;
            }

            // The author watches the logic's own log lines as well as the cycles, so the player shows them all.
            var player = new List<string> { "--package", folders.Package, "--data", folders.Data, "--platform", "editor", "--scene", Scene, "--verbose" };
            if (result.GetValue(size) is { } windowSize)
            {
                player.AddRange(["--size", windowSize.ToString()]);
            }

            if (result.GetValue(headless))
            {
                // Without a window nobody closes the player; it runs until the watch ends.
                player.AddRange(["--headless", "--frames", (result.GetValue(frames) ?? int.MaxValue).ToString(CultureInfo.InvariantCulture)]);
            }
            else if (result.GetValue(frames) is { } n)
            {
                player.AddRange(["--frames", n.ToString(CultureInfo.InvariantCulture)]);
            }

            var session = new WatchSession(logicProject, folders, prepared, console.Output, console.Error);
            using var process = PlayerLaunch.Start(prepared.Player, player);
            try
            {
                return await session.RunAsync(process, cancellationToken);
            }
            finally
            {
                PlayerLaunch.Stop(process);
            }
        });
        return command;
    }
}
