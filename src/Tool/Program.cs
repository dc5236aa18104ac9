using System.CommandLine;
using HotBag.Tool;

var root = new RootCommand("hotbag: the HotBag developers' command line");
root.Subcommands.Add(DebugCommand.Create());
return root.Parse(args).Invoke();
