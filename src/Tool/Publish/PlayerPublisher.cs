using HotBag.Tool.Build;

namespace HotBag.Tool.Publish;

/// <summary>
/// hotbag publish: a player that runs where no .NET is installed. It builds the content into the package, then
/// publishes the player self-contained and ReadyToRun (compiled ahead, so it starts without waiting for the JIT)
/// and untrimmed (logic delivered later may call any framework API), and adds the licences and a README.txt for
/// players. Everything is made in a folder beside the output and moved into place at the end, so a failed
/// publish leaves an earlier one as it was.
/// </summary>
public sealed class PlayerPublisher(PublishOptions options, Action<string> log)
{
    private const int Steps = 4;

    public PublishResult Publish()
    {
        if (!PublishOptions.Runtimes.Contains(options.Runtime))
        {
            throw new BuildException($"unknown runtime '{options.Runtime}': choose {string.Join(", ", PublishOptions.Runtimes)}");
        }

        foreach (var (file, what) in new[] { (options.PlayerProject, "player project"), (options.HotFixProject, "hot-fix project") })
        {
            if (!File.Exists(file))
            {
                throw new BuildException($"{file}: the {what} is missing (run hotbag publish in the repository's root folder)");
            }
        }

        var output = Path.GetFullPath(options.OutputFolder).TrimEnd(Path.DirectorySeparatorChar);
        if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any() && !IsEarlierPublish(output))
        {
            throw new BuildException($"{output}: the folder holds other files; publish into a new folder or an earlier publish");
        }

        var staging = output + ".publishing";
        var scratch = Directory.CreateTempSubdirectory("hotbag-publish-").FullName;
        try
        {
            DeleteFolder(staging);
            Step(1, "building the package");
            new ContentBuilder(
                new BuildOptions
                {
                    ContentFolder = options.ContentFolder,
                    PackageFolder = Path.Combine(staging, "package"),
                    ServerFolder = options.ServerFolder,
                    HotFixProject = options.HotFixProject,
                    SigningKeyPath = options.SigningKeyPath,
                    ServerPort = options.ServerPort,
                },
                line => log("  " + line)).Build();

            Step(2, $"publishing the player for {options.Runtime} (self-contained, ReadyToRun)");
            // Its own artifacts folder keeps this build apart from the working tree's, which tests and the
            // hot-fix compiler use at the same time.
            var artifacts = Path.Combine(scratch, "artifacts");
            DotnetCli.Run(
                [
                    "publish", options.PlayerProject, "-c", "Release", "-r", options.Runtime, "--self-contained",
                    "-p:PublishReadyToRun=true", "-p:PublishTrimmed=false", "-p:PublishDocumentationFile=false",
                    "-p:PublishReferencesDocumentationFiles=false", "--artifacts-path", artifacts, "-o", staging,
                    "--nologo", "-v:q", "--disable-build-servers",
                ],
                $"{options.PlayerProject}: the player does not publish for {options.Runtime}");

            Step(3, "adding the licences");
            var assets = Directory.GetFiles(Path.Combine(artifacts, "obj"), "project.assets.json", SearchOption.AllDirectories)
                .FirstOrDefault(f => Path.GetFileName(Path.GetDirectoryName(f)) == Path.GetFileNameWithoutExtension(options.PlayerProject))
                ?? throw new BuildException($"{options.PlayerProject}: the publish left no project.assets.json");
            var licences = Licences.Write(staging, assets);

            Step(4, "writing README.txt");
            File.WriteAllText(Path.Combine(staging, "README.txt"), PlayerReadme.Text(options.Runtime));

            Replace(output, staging);
            var bytes = new DirectoryInfo(output).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
            log($"published the {options.Runtime} player in {output} ({bytes / 1e6:0.0} MB); the server folder is in {options.ServerFolder}");
            return new PublishResult(output, bytes, licences);
        }
        finally
        {
            DeleteFolder(staging);
            DeleteFolder(scratch);
        }
    }

    /// <summary>A folder this command wrote before: the player's README.txt, package and licences.</summary>
    private static bool IsEarlierPublish(string folder) =>
        File.Exists(Path.Combine(folder, "README.txt"))
        && Directory.Exists(Path.Combine(folder, "package"))
        && Directory.Exists(Path.Combine(folder, Licences.FolderName));

    /// <summary>Moves the new player into place; an earlier one goes aside first and is removed only after.</summary>
    private static void Replace(string output, string staging)
    {
        var earlier = output + ".earlier";
        DeleteFolder(earlier);
        if (Directory.Exists(output))
        {
            Directory.Move(output, earlier);
        }

        Directory.Move(staging, output);
        DeleteFolder(earlier);
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private void Step(int n, string what) => log($"[{n}/{Steps}] {what}");
}
