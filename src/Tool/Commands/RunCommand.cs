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
        var content = new Option<string>("--content") { Description = "The authored content folder", DefaultValueFactory = _ => "content" };
        var output = new Option<string>("--output") { Description = "Where the package and server folders are built", DefaultValueFactory = _ => "build" };
        var port = new Option<int>("--port") { Description = "Port of the resource server on 127.0.0.1", DefaultValueFactory = _ => DevServer.DefaultPort };
        var developer = new Option<bool>("--developer") { Description = "Run the developer build: the server picker instead of the remote configuration" };
        var editor = new Option<bool>("--editor") { Description = "Run as the editor: the package folder is the data folder, the picker loads in debug mode" };
        var headless = new Option<bool>("--headless") { Description = "Run the player without a window" };
        var frames = new Option<int?>("--frames") { Description = "Stop the player after this many frames" };
        var size = new Option<string>("--size") { Description = "Window size as WxH", DefaultValueFactory = _ => "1280x720" };
        var outcomes = new Option<string?>("--sdk-outcomes") { Description = "Outcome script of the desktop SDK stand-ins" };
        var channel = new Option<int?>("--channel") { Description = "Distribution channel written into the served configuration: 1 store login, 3 game box, 4 channel platform, 0 none" };

        var command = new Command("run", "Build the demo, serve it on 127.0.0.1 and play it")
        {
            content, output, port, developer, editor, headless, frames, size, outcomes, channel,
        };
        command.SetAction(async (result, cancellationToken) =>
        {
            if (result.GetValue(channel) is < 0)
            {
                Console.Error.WriteLine($"hotbag run: --channel must be 0 or above, not {result.GetValue(channel)}");
                return 2;
            }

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

            if (result.GetValue(channel) is { } chosen)
            {
                ServedConfiguration.SetChannel(serverFolder, chosen);
                Console.WriteLine($"serving the configuration with channel {chosen}");
            }

            await using var server = await DevServer.StartAsync(serverFolder, result.GetValue(port), Console.WriteLine, cancellationToken);
            var player = new List<string> { "run", "--project", Path.Combine("src", "Player", "HotBag.Player.csproj"), "--", "--package", package, "--size", result.GetValue(size)! };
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
