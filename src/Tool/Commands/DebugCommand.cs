/*
 * Runs a debug session from the command line. Create wires the options to RunAsync, which gets a
 * port and token from Find, connects a DebugClient, authenticates, and hands commands to
 * RunOneAsync. Those come from the arguments or, without any, from standard input until it ends or
 * a command closes the session. Answers and log lines go to the output, failures to the error
 * stream. A failed setup, or a connection lost while an answer is awaited, gives exit code 2.
 */
using System.CommandLine;
using HotBag.Launcher.Host.Debugging;

namespace HotBag.Tool.Commands;

/// <summary>
/// "hotbag debug": attaches to a running game's debug service. It finds the player by its token file (the one
/// running player, or the one on --port) and authenticates with the token from it; with a command it runs that
/// one command (and "log" follows the log until Ctrl+C); without one it reads commands from standard input.
/// </summary>
internal static class DebugCommand
{
    /// <summary>A token for a player on another machine, copied from that machine's token file.</summary>
    public const string TokenVariable = "HOTBAG_DEBUG_TOKEN";

    public static Command Create()
    {
        var host = new Option<string>("--host") { Description = "Address of the game's debug service", DefaultValueFactory = _ => "127.0.0.1" };
        var port = CommandOptions.OptionalPort("Port of the game's debug service (default: the one running player's)");
        // ZeroOrMore lets the command be left out, which selects reading from standard input.
        var words = new Argument<string[]>("command") { Description = "One command to run (help lists them); none reads commands from standard input", Arity = ArgumentArity.ZeroOrMore };
        var command = new Command("debug", $"Attach to a running game's debug service (the token comes from the player's token file in {DebugTokenFile.Folder}, or from ${TokenVariable})")
        {
            host, port, words,
        };
        command.SetAction((result, cancel) => RunAsync(result.GetValue(host)!, result.GetValue(port), result.GetValue(words) ?? [], result.InvocationConfiguration, cancel));
        return command;
    }

    private static async Task<int> RunAsync(string host, int? port, string[] words, InvocationConfiguration console, CancellationToken cancel)
    {
        var error = console.Error;
        // Find returns null exactly when it has set a reason, so problem is filled in on this
        // path.
        if (Find(port, out var problem) is not { } target)
        {
            await error.WriteLineAsync($"hotbag debug: {problem}").ConfigureAwait(false);
            return 2;
        }

        DebugClient client;
        try
        {
            client = await DebugClient.ConnectAsync(host, target.Port, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            await error.WriteLineAsync($"hotbag debug: cannot attach to {host}:{target.Port}: {e.Message}").ConfigureAwait(false);
            return 2;
        }

        using (client)
        {
            // Subscribed before the first command, so log lines that arrive ahead of the auth
            // answer are printed too.
            client.LogLine += console.Output.WriteLine;
            try
            {
                // Must come before any user command; a refused token ends the run here.
                var auth = await client.SendAsync("auth " + target.Token, cancel).ConfigureAwait(false);
                if (!auth.Ok)
                {
                    await error.WriteLineAsync($"hotbag debug: {auth.Error}").ConfigureAwait(false);
                    return 2;
                }

                if (words.Length > 0)
                {
                    // The shell has already split the command, so it is rebuilt with single
                    // spaces, and its result becomes the exit code.
                    return await RunOneAsync(client, string.Join(' ', words), console, cancel).ConfigureAwait(false);
                }

                string? line;
                while ((line = await Console.In.ReadLineAsync(cancel).ConfigureAwait(false)) is not null)
                {
                    // Blank lines are skipped without being sent. A command that fails returns 1,
                    // which is not 3, so the loop goes on and the run can still end with 0.
                    if (line.Trim().Length > 0 && await RunOneAsync(client, line, console, cancel).ConfigureAwait(false) == 3)
                    {
                        break;
                    }
                }

                return 0;
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C is the usual way to stop following the log, so it counts as success.
                return 0;
            }
            catch (IOException e)
            {
                await error.WriteLineAsync($"hotbag debug: {e.Message}").ConfigureAwait(false);
                return 2;
            }
        }
    }

    /// <summary>The port and token to use, or null with the reason in <paramref name="problem"/>.</summary>
    private static (int Port, string Token)? Find(int? port, out string problem)
    {
        problem = string.Empty;
        var fromEnvironment = Environment.GetEnvironmentVariable(TokenVariable);
        DebugTokenFile? file;
        try
        {
            if (port is { } chosen)
            {
                // May yield null for a chosen port; that is no failure yet, as the environment may
                // supply the token.
                file = DebugTokenFile.Read(chosen);
            }
            else
            {
                var live = DebugTokenFile.Live();
                // With several players there is no basis for picking one, so the ports are listed
                // for the user to choose from.
                if (live.Count > 1)
                {
                    problem = $"{live.Count} players run a debug service (ports {string.Join(", ", live.Select(f => f.Port))}); choose one with --port";
                    return null;
                }

                // Without --port the port can come from a token file alone, so a missing file ends
                // the search even when the environment variable is set.
                file = live.Count == 1 ? live[0] : null;
                if (file is null)
                {
                    problem = $"no running player with a debug service: no token file in {DebugTokenFile.Folder} (the service opens when openDebug is above 0; a release build also needs \"debug\": {{ \"allowInRelease\": true }} in its package settings)";
                    return null;
                }
            }
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }

        // The environment variable wins over the file's token; an empty one counts as unset.
        var token = !string.IsNullOrEmpty(fromEnvironment) ? fromEnvironment : file?.Token;
        if (token is null)
        {
            // The port has a value here: without --port, the code above either found a file or
            // returned.
            problem = $"no token for port {port}: there is no {DebugTokenFile.PathFor(port!.Value)}; for a player on another machine, copy the token from its token file into ${TokenVariable}";
            return null;
        }

        // With --port 56001, no file and the variable set, this gives 56001 and the variable's
        // token.
        return (file?.Port ?? port!.Value, token);
    }

    // 0 done, 1 the service answered with an error, 3 the session is over.
    private static async Task<int> RunOneAsync(DebugClient client, string line, InvocationConfiguration console, CancellationToken cancel)
    {
        var answer = await client.SendAsync(line, cancel).ConfigureAwait(false);
        if (!answer.Ok)
        {
            await console.Error.WriteLineAsync("error: " + answer.Error).ConfigureAwait(false);
            return 1;
        }

        foreach (var body in answer.Body)
        {
            await console.Output.WriteLineAsync(body).ConfigureAwait(false);
        }

        // The first word decides what happens after the answer; lower-casing lets "QUIT" end the
        // session like "quit".
        var word = line.Trim().Split(' ')[0].ToLowerInvariant();
        if (word == "quit")
        {
            return 3;
        }

        // "log off" stops the flow of lines, so waiting for more would hang; any line containing
        // "off" returns to the prompt loop.
        if (word == "log" && !line.Contains("off", StringComparison.OrdinalIgnoreCase))
        {
            // Following the log: print what arrives until Ctrl+C or the game goes away.
            await client.FollowAsync(cancel).ConfigureAwait(false);
            // Reached when the service closes the connection, so there is no session left for
            // further commands.
            return 3;
        }

        return 0;
    }
}
