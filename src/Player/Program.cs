using HotBag.Player;

return PlayerCommandLine.Run(args, options =>
{
    if (!Directory.Exists(options.PackageFolder))
    {
        Console.Error.WriteLine($"{PlayerCommandLine.Name}: no package folder at {Path.GetFullPath(options.PackageFolder)} (--package names the folder that holds Scenes/, StreamingAssets/ and settings.json)");
        return PlayerCommandLine.Refused;
    }

    ComponentAssemblies.LoadAll();
    return options.Headless ? HeadlessRun.Run(options, Console.Out) : WindowRun.Run(options, Console.Out, Console.Error);
});
