using System.Xml.Linq;

namespace HotBag.Testing;

/// <summary>
/// A copy of the demo's hot-fix project in a temporary folder, to edit as an author would without touching the
/// repository. The repository's build files come along, and its project references point back at the
/// repository's launcher and engine, so it builds as the original does.
/// </summary>
public sealed class ScratchLogicProject : IDisposable
{
    private static readonly string[] BuildFiles = ["Directory.Build.props", "Directory.Packages.props", "BannedSymbols.txt", "global.json", ".editorconfig"];

    private ScratchLogicProject(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public string Folder => Path.Combine(Root, "src", "Game");

    public string Project => Path.Combine(Folder, "tovrelhot.csproj");

    public static ScratchLogicProject Create()
    {
        var scratch = new ScratchLogicProject(Directory.CreateTempSubdirectory("hotbag-logic-").FullName);
        foreach (var file in BuildFiles.Where(f => File.Exists(Path.Combine(Repository.Root, f))))
        {
            File.Copy(Path.Combine(Repository.Root, file), Path.Combine(scratch.Root, file));
        }

        var original = Path.GetDirectoryName(Repository.HotFixProject)!;
        Directory.CreateDirectory(scratch.Folder);
        foreach (var source in Directory.EnumerateFiles(original, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(original, source);
            if (relative.Split(Path.DirectorySeparatorChar)[0] is "bin" or "obj")
            {
                continue;
            }

            var target = Path.Combine(scratch.Folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }

        var project = XDocument.Load(Repository.HotFixProject);
        foreach (var include in project.Descendants("ProjectReference").Select(r => r.Attribute("Include")!))
        {
            include.Value = Path.GetFullPath(Path.Combine(original, include.Value.Replace('\\', Path.DirectorySeparatorChar)));
        }

        project.Save(scratch.Project);
        return scratch;
    }

    /// <summary>Replaces one text of a source file, as an editor's save would; fails when the text is not there.</summary>
    public void Edit(string file, string text, string replacement)
    {
        var path = Path.Combine(Folder, file);
        var source = File.ReadAllText(path);
        if (!source.Contains(text, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"{path} does not contain '{text}'");
        }

        File.WriteAllText(path, source.Replace(text, replacement, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A build server may still hold a file; it is in the temporary folder all the same.
        }
    }
}
