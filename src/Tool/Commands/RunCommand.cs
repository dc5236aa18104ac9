using System.CommandLine;
using System.Diagnostics;
using HotBag.Tool.Build;
using HotBag.Tool.Serve;

namespace HotBag.Tool.Commands;

/// <summary>
/// hotbag run: builds the demo content, serves its server folder on 127.0.0.1 and starts the player on the
/// package, so one command shows the whole road from the welcome view to the running game logic.
/// </summary>
internal static class RunCommand
{
    public static Command Create()
    {
        var content = ContentOptions.Content();
        var output = new Option<string>("--output") { Description = "Where the package and server folders are built", DefaultValueFactory = _ => "build" };
        var port = new Option<int>("--port") { Description = "Port of the resource server on 127.0.0.1", DefaultValueFactory = _ => DevServer.DefaultPort };
        var developer = new Option<bool>("--developer") { Description = "Run the developer build: the server picker instead of the remote configuration" };
        var editor = new Option<bool>("--editor") { Description = "Run as the editor: the package folder is the data folder, the picker loads in debug mode" };
        var headless = new Option<bool>("--headless") { Description = "Run the player without a window" };
        var frames = new Option<int?>("--frames") { Description = "Stop the player after this many frames" };
        var size = new Option<string?>("--size") { Description = "Window size as WxH (default: as the window was last time)" };
        var outcomes = new Option<string?>("--sdk-outcomes") { Description = "Outcome script of the desktop SDK stand-ins" };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line of the player on the console, not only warnings and errors" };

        var command = new Command("run", "Build the demo, serve it on 127.0.0.1 and play it")
        {
            content, output, port, developer, editor, headless, frames, size, outcomes, verbose,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            var root = result.GetValue(output)!;
            var package = Path.Combine(root, "package");
            var serverFolder = Path.Combine(root, "server");
            try
            {
                new ContentBuilder(
                    new BuildOptions
                    {
                        ContentFolder = result.GetValue(content)!,
                        PackageFolder = package,
                        ServerFolder = serverFolder,
                        HotFixProject = Path.Combine("src", "Game", "tovrelhot.csproj"),
                        SigningKeyPath = SigningKey.Choose(null),
                    },
                    Console.WriteLine).Build();
            }
            catch (BuildException e)
            {
                Console.Error.WriteLine($"hotbag run: {e.Message}");
                return 1;
            }

            await using var server = await DevServer.StartAsync(serverFolder, result.GetValue(port), Console.WriteLine, cancellationToken);
            var player = new List<string> { "run", "--project", Path.Combine("src", "Player", "HotBag.Player.csproj"), "--", "--package", package };
            if (result.GetValue(size) is { } windowSize)
            {
                player.AddRange(["--size", windowSize]);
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
                player.AddRange(["--frames", n.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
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
        });
        return command;
    }
}
