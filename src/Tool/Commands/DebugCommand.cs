using System.CommandLine;
using HotBag.Launcher.Host;

namespace HotBag.Tool.Commands;

/// <summary>
/// "hotbag debug": attaches to a running game's debug service. With a command it runs that one command (and
/// "log" follows the log until Ctrl+C); without one it reads commands from standard input.
/// </summary>
internal static class DebugCommand
{
    public const string TokenVariable = "HOTBAG_DEBUG_TOKEN";

    public static Command Create()
    {
        var host = new Option<string>("--host") { Description = "Address of the game's debug service", DefaultValueFactory = _ => "127.0.0.1" };
        var port = new Option<int>("--port") { Description = "Port of the game's debug service", DefaultValueFactory = _ => ILManager.DefaultDebugPort };
        var words = new Argument<string[]>("command") { Description = "One command to run (help lists them); none reads commands from standard input", Arity = ArgumentArity.ZeroOrMore };
        var command = new Command("debug", $"Attach to a running game's debug service (the token, when one is needed, comes from ${TokenVariable})")
        {
            host, port, words,
        };
        command.SetAction((result, cancel) => RunAsync(result.GetValue(host)!, result.GetValue(port), result.GetValue(words) ?? [], cancel));
        return command;
    }

    private static async Task<int> RunAsync(string host, int port, string[] words, CancellationToken cancel)
    {
        DebugClient client;
        try
        {
            client = await DebugClient.ConnectAsync(host, port, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            await Console.Error.WriteLineAsync($"hotbag debug: cannot attach to {host}:{port}: {e.Message}").ConfigureAwait(false);
            return 2;
        }

        using (client)
        {
            client.LogLine += Console.WriteLine;
            try
            {
                if (client.RequiresToken && !await AuthenticateAsync(client, cancel).ConfigureAwait(false))
                {
                    return 2;
                }

                if (words.Length > 0)
                {
                    return await RunOneAsync(client, string.Join(' ', words), cancel).ConfigureAwait(false);
                }

                string? line;
                while ((line = await Console.In.ReadLineAsync(cancel).ConfigureAwait(false)) is not null)
                {
                    if (line.Trim().Length > 0 && await RunOneAsync(client, line, cancel).ConfigureAwait(false) == 3)
                    {
                        break;
                    }
                }

                return 0;
            }
            catch (OperationCanceledException)
            {
                return 0;
            }
            catch (IOException e)
            {
                await Console.Error.WriteLineAsync($"hotbag debug: {e.Message}").ConfigureAwait(false);
                return 2;
            }
        }
    }

    private static async Task<bool> AuthenticateAsync(DebugClient client, CancellationToken cancel)
    {
        var token = Environment.GetEnvironmentVariable(TokenVariable);
        if (string.IsNullOrEmpty(token))
        {
            await Console.Error.WriteLineAsync($"hotbag debug: the service asks for a token; set ${TokenVariable}").ConfigureAwait(false);
            return false;
        }

        var answer = await client.SendAsync("auth " + token, cancel).ConfigureAwait(false);
        if (!answer.Ok)
        {
            await Console.Error.WriteLineAsync($"hotbag debug: {answer.Error}").ConfigureAwait(false);
        }

        return answer.Ok;
    }

    // 0 done, 1 the service answered with an error, 3 the session is over.
    private static async Task<int> RunOneAsync(DebugClient client, string line, CancellationToken cancel)
    {
        var answer = await client.SendAsync(line, cancel).ConfigureAwait(false);
        if (!answer.Ok)
        {
            await Console.Error.WriteLineAsync("error: " + answer.Error).ConfigureAwait(false);
            return 1;
        }

        foreach (var body in answer.Body)
        {
            Console.WriteLine(body);
        }

        var word = line.Trim().Split(' ')[0].ToLowerInvariant();
        if (word == "quit")
        {
            return 3;
        }

        if (word == "log" && !line.Contains("off", StringComparison.OrdinalIgnoreCase))
        {
            // Following the log: print what arrives until Ctrl+C or the game goes away.
            await client.FollowAsync(cancel).ConfigureAwait(false);
            return 3;
        }

        return 0;
    }
}
