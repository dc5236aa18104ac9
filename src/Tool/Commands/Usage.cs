using System.CommandLine;
using System.CommandLine.Parsing;

namespace HotBag.Tool.Commands;

/// <summary>
/// Runs a command line. One that cannot be read (an unknown option, a value out of range) gets one line per
/// fault and one usage line, and nothing runs; the framework's answer would be the whole help text.
/// </summary>
internal static class Usage
{
    /// <summary>The exit code of a command line that was refused.</summary>
    public const int ExitCode = 2;

    public static int Invoke(RootCommand root, string[] args, InvocationConfiguration? configuration = null)
    {
        var parsed = root.Parse(args);
        if (parsed.Errors.Count == 0)
        {
            return parsed.Invoke(configuration);
        }

        var error = configuration?.Error ?? Console.Error;
        var command = parsed.CommandResult.Command;
        var name = NameOf(parsed.CommandResult);
        foreach (var fault in parsed.Errors)
        {
            error.WriteLine($"{name}: {fault.Message}");
        }

        var arguments = string.Concat(command.Arguments.Select(a => a.Arity.MinimumNumberOfValues == 0 ? $" [<{a.Name}>...]" : $" <{a.Name}>"));
        var subcommands = command.Subcommands.Count > 0 ? " <command>" : string.Empty;
        error.WriteLine($"usage: {name}{subcommands} [options]{arguments} ({name} --help lists them)");
        return ExitCode;
    }

    // The tool's own name, whatever the program that hosts the command line is called.
    private static string NameOf(CommandResult result)
    {
        var names = new List<string>();
        for (SymbolResult? r = result; r is CommandResult c && c.Parent is not null; r = c.Parent)
        {
            names.Insert(0, c.Command.Name);
        }

        return string.Join(' ', ["hotbag", .. names]);
    }
}
