using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using HotBag.Tool.Build;
using HotBag.Tool.Serve;

namespace HotBag.Tool.Commands;

/// <summary>
/// hotbag run: builds the demo content, serves its server folder on 127.0.0.1 and starts the player on the
/// package, so one command shows the whole road from the welcome view to the running game logic. Everything it
/// can check (options, the port, the repository) is checked before the build starts.
/// </summary>
internal static class RunCommand
{
    public static Command Create()
    {
        var content = new Option<string?>("--content") { Description = "The authored content folder (default: the repository's content/)" };
        var output = new Option<string?>("--output") { Description = "Where the package and server folders are built (default: the repository's build/)" };
        var port = CommandOptions.Port("Port of the resource server on 127.0.0.1", DevServer.DefaultPort, allowZero: false);
        var developer = new Option<bool>("--developer") { Description = "Run the developer build: the server picker instead of the remote configuration" };
        var editor = new Option<bool>("--editor") { Description = "Run as the editor: the package folder is the data folder, the picker loads in debug mode" };
        var headless = new Option<bool>("--headless") { Description = "Run the player without a window" };
        var frames = CommandOptions.Frames("Stop the player after this many frames");
        var size = CommandOptions.Size();
        var outcomes = new Option<string?>("--sdk-outcomes") { Description = "Outcome script of the desktop SDK stand-ins" };
        var channel = new Option<int?>("--channel") { Description = "Distribution channel written into the served configuration: 1 store login, 3 game box, 4 channel platform, 0 none" };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line of the player on the console, not only warnings and errors" };

        var command = new Command("run", "Build the demo, serve it on 127.0.0.1 and play it")
        {
            content, output, port, developer, editor, headless, frames, size, outcomes, channel, verbose,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            var console = result.InvocationConfiguration;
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
                await console.Error.WriteLineAsync("hotbag run: " + RepositoryFolder.Missing(here, "run builds content/ and src/Game and starts src/Player from there"));
                return 1;
            }

            var root = result.GetValue(output) ?? Path.Combine(repository, "build");
            var package = Path.Combine(root, "package");
            var serverFolder = Path.Combine(root, "server");
            try
            {
                new ContentBuilder(
                    new BuildOptions
                    {
                        ContentFolder = result.GetValue(content) ?? Path.Combine(repository, "content"),
                        PackageFolder = package,
                        ServerFolder = serverFolder,
                        HotFixProject = Path.Combine(repository, "src", "Game", "tovrelhot.csproj"),
                        SigningKeyPath = SigningKey.Choose(null),
                    },
                    console.Output.WriteLine).Build();
            }
            catch (BuildException e)
            {
                await console.Error.WriteLineAsync($"hotbag run: {e.Message}");
                return 1;
            }

            if (result.GetValue(channel) is { } chosen)
            {
                ServedConfiguration.SetChannel(serverFolder, chosen);
                console.Output.WriteLine($"serving the configuration with channel {chosen}");
            }

            DevServer server;
            try
            {
                server = await DevServer.StartAsync(serverFolder, serverPort, console.Output.WriteLine, cancellationToken);
            }
            catch (IOException e)
            {
                // Taken while the build ran.
                await console.Error.WriteLineAsync($"hotbag run: {e.Message}");
                return 1;
            }

            await using (server)
            {
                var player = new List<string> { "run", "--project", Path.Combine(repository, "src", "Player", "HotBag.Player.csproj"), "--", "--package", package };
                if (result.GetValue(size) is { } windowSize)
                {
                    player.AddRange(["--size", windowSize.ToString()]);
                }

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

                if (result.GetValue(frames) is { } n)
                {
                    player.AddRange(["--frames", n.ToString(CultureInfo.InvariantCulture)]);
                }

                if (result.GetValue(verbose))
                {
                    player.Add("--verbose");
                }

                if (result.GetValue(outcomes) is { } script)
                {
                    player.AddRange(["--sdk-outcomes", script]);
                }

                using var process = Process.Start(new ProcessStartInfo("dotnet", player) { UseShellExecute = false })
                    ?? throw new InvalidOperationException("could not start the player");
                await process.WaitForExitAsync(cancellationToken);
                return process.ExitCode;
            }
        });
        return command;
    }
}
