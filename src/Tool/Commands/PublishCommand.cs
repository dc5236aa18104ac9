/*
 * Builds the publish subcommand: its options, and an action that turns their values into one
 * PublishOptions and hands it to PlayerPublisher. The command line is checked first, so a missing
 * --runtime or --output, or a runtime outside the accepted list, is refused before the action
 * runs. The action then looks for the repository upwards from the current folder, fills in the
 * paths that were left out from it, and publishes synchronously.
 */
using System.CommandLine;
using HotBag.Tool.Build;
using HotBag.Tool.Publish;

namespace HotBag.Tool.Commands;

/// <summary>hotbag publish: a self-contained player for one runtime, with its package, licences and README.txt.</summary>
internal static class PublishCommand
{
    public static Command Create()
    {
        var runtime = new Option<string>("--runtime", "-r") { Description = "The runtime to publish for", Required = true };
        runtime.AcceptOnlyFromAmong([.. PublishOptions.Runtimes]);
        var output = new Option<string>("--output", "-o") { Description = "The folder the player is written to (new, empty, or an earlier publish)", Required = true };
        var content = new Option<string?>("--content") { Description = "The authored content folder (default: the repository's content/)" };
        var server = new Option<string?>("--server") { Description = "Where the server folder of the same build is written (default: the repository's build/server)" };
        var project = new Option<string?>("--project") { Description = "The hot-fix project to compile (default: the repository's src/Game/tovrelhot.csproj)" };
        var player = new Option<string?>("--player") { Description = "The player project (default: the repository's src/Player/HotBag.Player.csproj)" };
        var key = CommandOptions.Key();
        // There is no default value here: a port left out reaches PublishOptions as null, not as a
        // number. The accepted range starts at 1, so 0 is refused.
        var port = CommandOptions.OptionalPort("Port of the resource server on 127.0.0.1 that the package's addresses name (default: the content's own)");

        var command = new Command("publish", "Publish a player that runs without .NET installed, with the built package beside it")
        {
            runtime, output, content, server, project, player, key, port,
        };
        command.SetAction(result =>
        {
            var console = result.InvocationConfiguration;
            var here = Directory.GetCurrentDirectory();
            var repository = RepositoryFolder.Find(here);
            // The repository only supplies defaults, so with all four paths named the command
            // works from any folder; leaving out just --server outside a repository stops it here.
            // The repository! uses below rely on this check, so another option with a repository
            // default must join it.
            if (repository is null && (result.GetValue(content) is null || result.GetValue(server) is null || result.GetValue(project) is null || result.GetValue(player) is null))
            {
                console.Error.WriteLine("hotbag publish: " + RepositoryFolder.Missing(here, "publish takes its content, server folder, hot-fix project and player project from there unless --content, --server, --project and --player name them"));
                return 1;
            }

            // Each fallback is evaluated only when its option is null. With the repository at
            // /work/bag and no --server, ServerFolder becomes /work/bag/build/server.
            var options = new PublishOptions
            {
                Runtime = result.GetValue(runtime)!,
                OutputFolder = result.GetValue(output)!,
                ContentFolder = result.GetValue(content) ?? Path.Combine(repository!, "content"),
                ServerFolder = result.GetValue(server) ?? Path.Combine(repository!, "build", "server"),
                HotFixProject = result.GetValue(project) ?? Path.Combine(repository!, "src", "Game", "tovrelhot.csproj"),
                PlayerProject = result.GetValue(player) ?? Path.Combine(repository!, "src", "Player", "HotBag.Player.csproj"),
                SigningKeyPath = SigningKey.Choose(result.GetValue(key)),
                ServerPort = result.GetValue(port),
            };
            // Only a BuildException becomes a one-line message and exit code 1, distinct from
            // Usage.ExitCode (2) for a refused command line; other exceptions leave the action.
            try
            {
                new PlayerPublisher(options, console.Output.WriteLine).Publish();
                return 0;
            }
            catch (BuildException e)
            {
                console.Error.WriteLine($"hotbag publish: {e.Message}");
                return 1;
            }
        });
        return command;
    }
}
