/*
 * Looks up a component type by name and prints its description line by line. ComponentFields does
 * both the lookup and the formatting; the command adds the argument, the streams and the exit
 * code.
 */
using System.CommandLine;
using HotBag.Tool.Maps;

namespace HotBag.Tool.Commands;

/// <summary>"hotbag describe TYPE": a component's fields as an editor's inspector would show them.</summary>
internal static class DescribeCommand
{
    public static Command Create()
    {
        var type = new Argument<string>("TYPE") { Description = "A HotBag component type, by its name (BulletConfig) or full name" };
        var command = new Command("describe", "List a component's fields with their headings and hover texts, in declared order") { type };
        command.SetAction(result =>
        {
            Type found;
            try
            {
                // An ArgumentException from the lookup becomes a one-line message and exit code 1,
                // with nothing written to the output.
                found = ComponentFields.Find(result.GetValue(type)!);
            }
            catch (ArgumentException e)
            {
                result.InvocationConfiguration.Error.WriteLine($"hotbag describe: {e.Message}");
                return 1;
            }

            foreach (var line in ComponentFields.Describe(found))
            {
                result.InvocationConfiguration.Output.WriteLine(line);
            }

            return 0;
        });
        return command;
    }
}
