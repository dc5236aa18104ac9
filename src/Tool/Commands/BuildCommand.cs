/*
 * Defines the build command and its options. When invoked, its action fills in omitted paths from
 * the repository around the working directory, gathers everything in a BuildOptions and runs
 * ContentBuilder with it. The exit code is 0 on success and 1 when a needed repository is not
 * found or the build throws a BuildException; other exceptions are not caught here.
 */
using System.CommandLine;
using HotBag.Tool.Build;

namespace HotBag.Tool.Commands;

/// <summary>hotbag build: content folder → package folder and server folder.</summary>
internal static class BuildCommand
{
    public static Command Create()
    {
        var content = new Option<string?>("--content") { Description = "The authored content folder (default: the repository's content/)" };
        var package = new Option<string?>("--package") { Description = "Where the package folder is written (default: the repository's build/package)" };
        var server = new Option<string?>("--server") { Description = "Where the server folder is written (default: the repository's build/server)" };
        var project = new Option<string?>("--project") { Description = "The hot-fix project to compile (default: the repository's src/Game/tovrelhot.csproj)" };
        var assembly = new Option<string?>("--assembly") { Description = "Use this compiled hot-fix assembly instead of compiling the project" };
        // The default value keeps GetValue from returning null, which the null-forgiving use of it
        // below relies on.
        var configuration = new Option<string>("--configuration", "-c") { Description = "Build configuration of the hot-fix project", DefaultValueFactory = _ => "Release" };
        var contentVersion = CommandOptions.ContentVersion();
        var key = CommandOptions.Key();

        // An option must be listed here to be parsed; the action reads the values back through the
        // same option objects.
        var command = new Command("build", "Build content into a package folder and a server folder")
        {
            content, package, server, project, assembly, configuration, contentVersion, key,
        };
        command.SetAction(result =>
        {
            // Paths left out are the repository's; with all of them given, the build runs anywhere.
            var here = Directory.GetCurrentDirectory();
            var repository = RepositoryFolder.Find(here);
            var hotFixAssembly = result.GetValue(assembly);
            // Set by InRepository while the options below are filled in, so it means something
            // only after that.
            var missing = false;
            // A given path is returned unchanged, with or without a repository. Otherwise the
            // parts are joined to the repository: build and package under /r give
            // /r/build/package. With no repository it records the failure instead of stopping, so
            // several omitted paths lead to one message.
            string InRepository(string? given, params string[] parts)
            {
                if (given is not null)
                {
                    return given;
                }

                if (repository is null)
                {
                    missing = true;
                    return string.Empty;
                }

                return Path.Combine([repository, .. parts]);
            }

            // With --assembly the project path is never looked up, so --project is ignored and the
            // repository is not needed for it.
            var options = new BuildOptions
            {
                ContentFolder = InRepository(result.GetValue(content), "content"),
                PackageFolder = InRepository(result.GetValue(package), "build", "package"),
                ServerFolder = InRepository(result.GetValue(server), "build", "server"),
                HotFixProject = hotFixAssembly is null ? InRepository(result.GetValue(project), "src", "Game", "tovrelhot.csproj") : null,
                HotFixAssembly = hotFixAssembly,
                Configuration = result.GetValue(configuration)!,
                ContentVersion = result.GetValue(contentVersion),
                SigningKeyPath = SigningKey.Choose(result.GetValue(key)),
            };
            // Must stay between filling the options and building: it keeps the filler paths
            // InRepository returned from reaching ContentBuilder.
            if (missing)
            {
                result.InvocationConfiguration.Error.WriteLine("hotbag build: " + RepositoryFolder.Missing(here, "build takes its content, output folders and hot-fix project from there unless --content, --package, --server and --project or --assembly name them"));
                return 1;
            }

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
