using System.CommandLine;

var root = new RootCommand("hotbag: the HotBag developers' command line");
return root.Parse(args).Invoke();
