using HotBag.Tool.Build;

namespace HotBag.EndToEnd.Tests;

/// <summary>
/// The repository's game built once for the tests that play it: the content folder and the game's logic
/// compiled into a package and a server folder, signed with a key of its own.
/// </summary>
public sealed class BuiltGame : IDisposable
{
    public BuiltGame()
    {
        Folder = Directory.CreateTempSubdirectory("hotbag-built-game-").FullName.Replace('\\', '/');
        Build(Content, Folder + "/package", Folder + "/server", HotFixCompiler.Build(Path.Combine(Root, "src", "Game", "tovrelhot.csproj"), "Release", _ => { }));
    }

    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    public string Folder { get; }

    public string Package => Folder + "/package";

    public string Server => Folder + "/server";

    public string Key => Folder + "/signing-key.pem";

    /// <summary>Builds a content folder with an already compiled logic assembly, with this build's key.</summary>
    public void Build(string content, string package, string server, string assembly) =>
        new ContentBuilder(new BuildOptions { ContentFolder = content, PackageFolder = package, ServerFolder = server, HotFixAssembly = assembly, SigningKeyPath = Key }, _ => { }).Build();

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    /// <summary>Copies a folder tree.</summary>
    public static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "HotBag.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("HotBag.slnx not found above " + AppContext.BaseDirectory);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection : ICollectionFixture<BuiltGame>
{
    public const string Name = "the built game";
}
