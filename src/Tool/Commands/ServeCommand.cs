/*
 * Starts a DevServer on one folder and waits until it is shut down or cancelled. A missing folder
 * or an I/O failure becomes one error line and exit code 1; other exceptions pass through.
 */
using System.CommandLine;
using HotBag.Tool.Serve;

namespace HotBag.Tool.Commands;

/// <summary>hotbag serve: the server folder on 127.0.0.1 until Ctrl+C.</summary>
internal static class ServeCommand
{
    public static Command Create()
    {
        // The default is relative to the current directory, as this command does not look for the
        // repository.
        var folder = new Option<string>("--folder") { Description = "The server folder to serve", DefaultValueFactory = _ => Path.Combine("build", "server") };
        // Zero is allowed here, unlike in run, because no folder name or second port is derived
        // from the number.
        var port = CommandOptions.Port("Port on 127.0.0.1", DevServer.DefaultPort, allowZero: true);

        var command = new Command("serve", "Serve the server folder on 127.0.0.1 for development") { folder, port };
        command.SetAction(async (result, cancellationToken) =>
        {
            var console = result.InvocationConfiguration;
            try
            {
                await using var server = await DevServer.StartAsync(result.GetValue(folder)!, result.GetValue(port), console.Output.WriteLine, cancellationToken);
                await console.Output.WriteLineAsync("press Ctrl+C to stop");
                await server.WaitForShutdownAsync(cancellationToken);
                return 0;
            }
            catch (Exception e) when (e is DirectoryNotFoundException or IOException)
            {
                await console.Error.WriteLineAsync($"hotbag serve: {e.Message}");
                return 1;
            }
        });
        return command;
    }
}
