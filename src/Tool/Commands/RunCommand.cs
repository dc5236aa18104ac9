/*
 * Defines the run subcommand: Create declares the options and attaches the action that the parsed
 * command line invokes. The action makes its checks first, then has LocalRun.PrepareAsync build
 * and serve, adjusts the served configuration if asked, and turns the remaining options into the
 * player's argument list. RunFolders carries the folders and ports from one step to the next. A
 * negative channel ends with exit code 2 and the other refusals with 1; after that the player's
 * own exit code is the result.
 */
using System.CommandLine;
using System.Globalization;
using HotBag.Tool.Serve;

namespace HotBag.Tool.Commands;

/// <summary>
/// hotbag run: builds what changed of the player, the game logic and the demo content, serves the server folder
/// on 127.0.0.1 and starts the built player on the package, so one command shows the whole road from the welcome
/// view to the running game logic. Each port has its own output, data folder and debug port. Everything it can
/// check (options, the ports, the repository) is checked before the build starts.
/// </summary>
internal static class RunCommand
{
    public static Command Create()
    {
        var content = new Option<string?>("--content") { Description = "The authored content folder (default: the repository's content/)" };
        var output = new Option<string?>("--output") { Description = "Where this run's package, server and data folders go (default: the repository's build/run-<port>/)" };
        // The folder name and the debug port are worked out from this number before a server
        // starts, so a port of 0 is not accepted here.
        var port = CommandOptions.Port("Port of the resource server on 127.0.0.1", DevServer.DefaultPort, allowZero: false);
        var developer = new Option<bool>("--developer") { Description = "Run the developer build: the server picker instead of the remote configuration" };
        var editor = new Option<bool>("--editor") { Description = "Run as the editor: the package folder is the data folder, the picker loads in debug mode" };
        var headless = new Option<bool>("--headless") { Description = "Run the player without a window" };
        var frames = CommandOptions.Frames("Stop the player after this many frames");
        var size = CommandOptions.Size();
        var outcomes = new Option<string?>("--sdk-outcomes") { Description = "Outcome script of the desktop SDK stand-ins" };
        var debugPort = CommandOptions.DebugPort();
        var channel = new Option<int?>("--channel") { Description = "Distribution channel written into the served configuration: 1 store login, 3 game box, 4 channel platform, 0 none" };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line of the player on the console, not only warnings and errors" };

        var command = new Command("run", "Build what changed of the demo, serve it on 127.0.0.1 and play it")
        {
            content, output, port, developer, editor, headless, frames, size, outcomes, debugPort, channel, verbose,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            var console = result.InvocationConfiguration;
            // An omitted option is null and does not match, so only a given negative number is
            // refused. The code 2 is the one Usage returns for a refused command line.
            if (result.GetValue(channel) is < 0)
            {
                await console.Error.WriteLineAsync($"hotbag run: --channel must be 0 or above, not {result.GetValue(channel)}");
                return 2;
            }

            var serverPort = result.GetValue(port);
            if (DevServer.PortProblem(serverPort) is { } busy)
            {
                await console.Error.WriteLineAsync($"hotbag run: {busy}");
                return 1;
            }

            var here = Directory.GetCurrentDirectory();
            if (RepositoryFolder.Find(here) is not { } repository)
            {
                await console.Error.WriteLineAsync("hotbag run: " + RepositoryFolder.Missing(here, "run builds content/, src/Game and src/Player and starts the player from there"));
                return 1;
            }

            // With --port 8000 and no other option the root is build/run-8000 in the repository,
            // with package, server and data below it. An --output folder is used without the port
            // in its name, and a relative one is resolved against the current directory.
            var folders = RunFolders.For(repository, "run", result.GetValue(output), serverPort, result.GetValue(debugPort));

            // Only the developer and editor builds open the debug service.
            if ((result.GetValue(developer) || result.GetValue(editor)) && CommandOptions.DebugPortProblem(folders) is { } debugBusy)
            {
                await console.Error.WriteLineAsync($"hotbag run: {debugBusy}");
                return 1;
            }

            // Held until the action returns. The player's process is declared later and so is
            // disposed first, which keeps the prepared run alive for as long as the player is
            // waited for.
            await using var prepared = await LocalRun.PrepareAsync(repository, folders, result.GetValue(content), console, cancellationToken);
            if (prepared.Failure is { } failure)
            {
                await console.Error.WriteLineAsync($"hotbag run: {failure}");
                return 1;
            }

            // This has to follow the preparation, because SetChannel reads and rewrites the
            // config.json in the server folder. A given 0 is written too; only an omitted option
            // leaves the file as built.
            if (result.GetValue(channel) is { } chosen)
            {
                ServedConfiguration.SetChannel(folders.Server, chosen);
                console.Output.WriteLine($"serving the configuration with channel {chosen}");
            }

            var player = new List<string> { "--package", folders.Package, "--data", folders.Data };
            if (result.GetValue(size) is { } windowSize)
            {
                player.AddRange(["--size", windowSize.ToString()]);
            }

            // Developer and editor are tested separately, so giving both passes both pairs of
            // arguments.
            if (result.GetValue(developer))
            {
                player.AddRange(["--bagtype", "1"]);
            }

            if (result.GetValue(editor))
            {
                player.AddRange(["--platform", "editor"]);
            }

            if (result.GetValue(headless))
            {
                player.Add("--headless");
            }

            // Without the option no frame limit is passed. The invariant culture keeps the
            // number's form independent of the machine's locale.
            if (result.GetValue(frames) is { } n)
            {
                player.AddRange(["--frames", n.ToString(CultureInfo.InvariantCulture)]);
            }

            if (result.GetValue(outcomes) is { } script)
            {
                player.AddRange(["--sdk-outcomes", script]);
            }

            if (result.GetValue(verbose))
            {
                player.Add("--verbose");
            }

            using var process = PlayerLaunch.Start(prepared.Player, player);
            // The action stays here while the player runs; returning earlier would dispose the
            // prepared run under it.
            await process.WaitForExitAsync(cancellationToken);
            return process.ExitCode;
        });
        return command;
    }
}
