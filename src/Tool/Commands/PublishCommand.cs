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
        var content = ContentOptions.Content();
        var server = ContentOptions.Server();
        var project = ContentOptions.HotFixProject();
        var player = new Option<string>("--player") { Description = "The player project", DefaultValueFactory = _ => Path.Combine("src", "Player", "HotBag.Player.csproj") };
        var key = ContentOptions.Key();

        var command = new Command("publish", "Publish a player that runs without .NET installed, with the built package beside it")
        {
            runtime, output, content, server, project, player, key,
        };
        command.SetAction(result =>
        {
            var options = new PublishOptions
            {
                Runtime = result.GetValue(runtime)!,
                OutputFolder = result.GetValue(output)!,
                ContentFolder = result.GetValue(content)!,
                ServerFolder = result.GetValue(server)!,
                HotFixProject = result.GetValue(project)!,
                PlayerProject = result.GetValue(player)!,
                SigningKeyPath = SigningKey.Choose(result.GetValue(key)),
            };
            try
            {
                new PlayerPublisher(options, result.InvocationConfiguration.Output.WriteLine).Publish();
                return 0;
            }
            catch (BuildException e)
            {
                result.InvocationConfiguration.Error.WriteLine($"hotbag publish: {e.Message}");
                return 1;
            }
        });
        return command;
    }
}
