/*
 * Computes one digest over what a project's build depends on. Of collects the project's folder and
 * those of its references through Collect, hashes each tree, then adds the known build files found
 * in the folders above. Names are hashed relative to the deepest folder the trees share, so moving
 * the whole checkout does not change them. Both sets are sorted ordinally because the digest
 * depends on the order of additions.
 */
using System.Xml.Linq;

namespace HotBag.Tool.Build;

/// <summary>
/// What a .NET project's build reads: its own folder, the folders of the projects it references (and theirs),
/// and the build files above them (Directory.Build.props, Directory.Packages.props, global.json, the banned
/// symbols list, .editorconfig) up to the repository's root.
/// </summary>
public static class ProjectInputs
{
    private static readonly string[] BuildFiles =
        ["Directory.Build.props", "Directory.Build.targets", "Directory.Packages.props", "global.json", "BannedSymbols.txt", ".editorconfig", "NuGet.config"];

    /// <summary>The digest of the project's inputs and the newest write time among them.</summary>
    public static (string Digest, DateTime NewestWrite) Of(string project)
    {
        var full = Path.GetFullPath(project);
        var folders = new SortedSet<string>(StringComparer.Ordinal);
        Collect(full, folders);
        var root = CommonRoot(folders);
        var hash = new InputHash();
        foreach (var folder in folders)
        {
            hash.AddTree(folder, root);
        }

        // A set, because folders with a common parent find the same file, which must be hashed
        // once.
        var above = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            for (var dir = Directory.GetParent(folder); dir is not null; dir = dir.Parent)
            {
                foreach (var name in BuildFiles)
                {
                    var file = Path.Combine(dir.FullName, name);
                    if (File.Exists(file))
                    {
                        above.Add(file);
                    }
                }

                // Checked after this folder's files are taken, so those beside HotBag.slnx count
                // too; without that file the walk goes on to the top of the drive.
                if (File.Exists(Path.Combine(dir.FullName, "HotBag.slnx")))
                {
                    break;
                }
            }
        }

        foreach (var file in above)
        {
            hash.AddFile(file, Path.GetRelativePath(root, file).Replace('\\', '/'));
        }

        return (hash.Finish(), hash.NewestWrite);
    }

    private static void Collect(string project, SortedSet<string> folders)
    {
        var folder = Path.GetDirectoryName(project)!;
        // Add returns false for a folder already seen, which ends reference cycles. The folder of
        // a missing project is still added, so its state enters the digest.
        if (!folders.Add(folder) || !File.Exists(project))
        {
            return;
        }

        foreach (var reference in XDocument.Load(project).Descendants("ProjectReference"))
        {
            if (reference.Attribute("Include")?.Value is { Length: > 0 } include && !include.Contains("$(", StringComparison.Ordinal))
            {
                Collect(Path.GetFullPath(Path.Combine(folder, include.Replace('\\', Path.DirectorySeparatorChar))), folders);
            }
        }
    }

    private static string CommonRoot(IEnumerable<string> folders)
    {
        var parts = folders.Select(f => f.Split(Path.DirectorySeparatorChar)).ToList();
        // Compares whole segments: /r/App and /r/Apple share /r, not /r/App.
        var common = parts[0].TakeWhile((p, i) => parts.All(q => q.Length > i && q[i] == p)).ToArray();
        var root = string.Join(Path.DirectorySeparatorChar, common);
        // On Unix, /a and /b share only the empty segment before the first slash, which joins to
        // nothing, so the path root stands in.
        return root.Length == 0 ? Path.GetPathRoot(folders.First())! : root;
    }
}
