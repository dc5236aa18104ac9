using System.CommandLine;
using HotBag.Tool.Commands;

namespace HotBag.Tool.Tests;

/// <summary>Runs one hotbag command in this process, as the tool's own command line does, capturing what it prints.</summary>
internal static class Hotbag
{
    public static (int Code, string Output, string Error) Run(Command command, params string[] args)
    {
        using var output = new StringWriter { NewLine = "\n" };
        using var error = new StringWriter { NewLine = "\n" };
        var code = Usage.Invoke(new RootCommand { command }, args, new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }
}
