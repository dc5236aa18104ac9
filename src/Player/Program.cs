using HotBag.Player;
using HotBag.Window;

// A window run first asks whether the display is there; the answer is on its way while the command line is read.
if (!args.Contains("--headless"))
{
    DisplayCheck.StartEarly();
}

return PlayerCommandLine.Run(args, options =>
{
    if (!Directory.Exists(options.PackageFolder))
    {
        Console.Error.WriteLine($"{PlayerCommandLine.Name}: no package folder at {Path.GetFullPath(options.PackageFolder)} (--package names the folder that holds Scenes/, StreamingAssets/ and settings.json)");
        return PlayerCommandLine.Refused;
    }

    if (!options.Headless)
    {
        // A window run loads the component assemblies itself, while its window opens.
        return WindowRun.Run(options, Console.Out, Console.Error);
    }

    ComponentAssemblies.LoadAll();
    return HeadlessRun.Run(options, Console.Out);
});
