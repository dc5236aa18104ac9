using System.CommandLine;
using HotBag.Tool.Build;

namespace HotBag.Tool.Commands;

/// <summary>hotbag build: content folder → package folder and server folder.</summary>
internal static class BuildCommand
{
    public static Command Create()
    {
        var content = ContentOptions.Content();
        var package = new Option<string>("--package") { Description = "Where the package folder is written", DefaultValueFactory = _ => Path.Combine("build", "package") };
        var server = ContentOptions.Server();
        var project = ContentOptions.HotFixProject();
        var assembly = new Option<string?>("--assembly") { Description = "Use this compiled hot-fix assembly instead of compiling the project" };
        var configuration = new Option<string>("--configuration", "-c") { Description = "Build configuration of the hot-fix project", DefaultValueFactory = _ => "Release" };
        var key = ContentOptions.Key();

        var command = new Command("build", "Build content into a package folder and a server folder")
        {
            content, package, server, project, assembly, configuration, key,
        };
        command.SetAction(result =>
        {
            var options = new BuildOptions
            {
                ContentFolder = result.GetValue(content)!,
                PackageFolder = result.GetValue(package)!,
                ServerFolder = result.GetValue(server)!,
                HotFixProject = result.GetValue(project),
                HotFixAssembly = result.GetValue(assembly),
                Configuration = result.GetValue(configuration)!,
                SigningKeyPath = SigningKey.Choose(result.GetValue(key)),
            };
            try
            {
                new ContentBuilder(options, Console.WriteLine).Build();
                return 0;
            }
            catch (BuildException e)
            {
                Console.Error.WriteLine($"hotbag build: {e.Message}");
                return 1;
            }
        });
        return command;
    }
}
