using System.CommandLine;
using HotBag.Tool.Serve;

namespace HotBag.Tool.Commands;

/// <summary>hotbag serve: the server folder on 127.0.0.1 until Ctrl+C.</summary>
internal static class ServeCommand
{
    public static Command Create()
    {
        var folder = new Option<string>("--folder") { Description = "The server folder to serve", DefaultValueFactory = _ => Path.Combine("build", "server") };
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1", DefaultValueFactory = _ => DevServer.DefaultPort };

        var command = new Command("serve", "Serve the server folder on 127.0.0.1 for development") { folder, port };
        command.SetAction(async (result, cancellationToken) =>
        {
            try
            {
                await using var server = await DevServer.StartAsync(result.GetValue(folder)!, result.GetValue(port), Console.WriteLine, cancellationToken);
                Console.WriteLine("press Ctrl+C to stop");
                await server.WaitForShutdownAsync(cancellationToken);
                return 0;
            }
            catch (Exception e) when (e is DirectoryNotFoundException or IOException)
            {
                Console.Error.WriteLine($"hotbag serve: {e.Message}");
                return 1;
            }
        });
        return command;
    }
}
