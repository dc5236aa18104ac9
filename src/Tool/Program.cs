/*
 * Gathers the tool's subcommands under one root command; whatever Usage.Invoke returns for the
 * arguments becomes the process exit code.
 */
using System.CommandLine;
using HotBag.Tool.Commands;

var root = new RootCommand("hotbag: the HotBag developers' command line")
{
    BuildCommand.Create(),
    ServeCommand.Create(),
    DebugCommand.Create(),
    RunCommand.Create(),
    PublishCommand.Create(),
    WatchCommand.Create(),
    MapExportCommand.Create(),
    DescribeCommand.Create(),
};
return Usage.Invoke(root, args);
