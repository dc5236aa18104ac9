using HotBag.Engine.IO;

namespace HotBag.Launcher.Settings;

/// <summary>
/// The files the launcher keeps for itself in a data folder, listed once. No manifest entry may take one of
/// these names, and nothing that clears a data folder deletes them: the first-run clear spares them, and so does
/// the build, whose package folder is the data folder in the editor.
/// </summary>
public static class LauncherFiles
{
    /// <summary>The player's save, which must outlive every clear and every update.</summary>
    public const string Save = "gamesave.txt";

    public const string SaveBackup = Save + ".bak";

    /// <summary>Where a save that cannot be read is kept aside rather than lost.</summary>
    public const string SaveDamaged = Save + ".damaged";

    /// <summary>The local manifest; its presence marks a filled data folder.</summary>
    public const string Manifest = "files.txt";

    public const string ManifestSignature = Manifest + ".sig";

    /// <summary>The folder where a staged update gathers a new manifest's files before they move into place.</summary>
    public const string StagingFolder = ".hotbag-staging";

    /// <summary>Ends the name of a download on its way, kept there until its digest is checked.</summary>
    public const string PartSuffix = ".partial";

    /// <summary>Ends the name of a file the atomic writer has not finished yet.</summary>
    public const string TempSuffix = AtomicFile.TempSuffix;

    // Names that are the launcher's only directly in the data folder.
    private static readonly string[] TopLevel = [Save, SaveBackup, SaveDamaged, Manifest, ManifestSignature, StagingFolder];

    // Endings that are the launcher's at any depth: every target gets its working files beside it.
    private static readonly string[] Suffixes = [PartSuffix, TempSuffix];

    /// <summary>How the file systems the launcher runs on compare names: exactly on Linux, ignoring case elsewhere.</summary>
    public static StringComparison NameComparison =>
        OperatingSystem.IsLinux() || OperatingSystem.IsAndroid() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    public static string PartPathFor(string target) => target + PartSuffix;

    /// <summary>
    /// The launcher's own name that <paramref name="relativePath"/> (inside a data folder, "/" or "\" between
    /// folders) is or lies in, such as "gamesave.txt" or "*.partial"; null when the path is free for content.
    /// </summary>
    public static string? OwnerOf(string relativePath) => OwnerOf(relativePath, NameComparison);

    /// <summary>As <see cref="OwnerOf(string)"/>, for the file <paramref name="localPath"/> would finally be, whatever "./" or case it is spelt with.</summary>
    public static string? OwnerOf(string dataFolder, string localPath)
    {
        // Where paths are spelt as the disk takes them (no drive letters, no trailing dots dropped), a path that
        // starts with the folder and climbs out of nothing is already its own relative path, with only "." and
        // empty segments to spare: asked for every file of a manifest, this allocates nothing.
        if (!OperatingSystem.IsWindows() && dataFolder.EndsWith('/') && localPath.StartsWith(dataFolder, StringComparison.Ordinal)
            && localPath.AsSpan(dataFolder.Length) is var rest && !ClimbsOut(rest))
        {
            return OwnerOf(rest, NameComparison);
        }

        var relative = Path.GetRelativePath(Path.GetFullPath(dataFolder), Path.GetFullPath(localPath));
        return relative == "." || relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? null : OwnerOf(relative);
    }

    private static bool ClimbsOut(ReadOnlySpan<char> path)
    {
        while (!path.IsEmpty)
        {
            var end = path.IndexOf('/');
            if ((end < 0 ? path : path[..end]) is "..")
            {
                return true;
            }

            path = end < 0 ? [] : path[(end + 1)..];
        }

        return false;
    }

    // Names the suffixes' owners, in the order they are matched.
    private static readonly string[] SuffixOwners = [.. Suffixes.Select(suffix => "*" + suffix)];

    // Asked once for every entry of every manifest, on all cores at once: it allocates nothing (and, walking
    // the segments by hand, needs no generic code compiled on the spot in a fresh process).
    internal static string? OwnerOf(ReadOnlySpan<char> relativePath, StringComparison comparison)
    {
        var first = true;
        var suffix = Suffixes.Length;
        var rest = relativePath;
        while (!rest.IsEmpty)
        {
            var end = rest.IndexOfAny('/', '\\');
            var segment = end < 0 ? rest : rest[..end];
            rest = end < 0 ? [] : rest[(end + 1)..];
            if (segment.IsEmpty || segment is ".")
            {
                continue;
            }

            if (first)
            {
                first = false;
                foreach (var name in TopLevel)
                {
                    if (segment.Equals(name, comparison))
                    {
                        return name;
                    }
                }
            }

            for (var i = 0; i < suffix; i++)
            {
                if (segment.EndsWith(Suffixes[i], comparison))
                {
                    suffix = i;
                    break;
                }
            }
        }

        return suffix < Suffixes.Length ? SuffixOwners[suffix] : null;
    }

    /// <summary>Deletes everything in <paramref name="folder"/> except the launcher's own files and the folders that hold them.</summary>
    public static void ClearExceptOwn(string folder) => Clear(folder, string.Empty);

    // True when something in the folder was kept, so the folder itself must stay.
    private static bool Clear(string folder, string relative)
    {
        var kept = false;
        foreach (var dir in Directory.GetDirectories(folder))
        {
            var name = relative + Path.GetFileName(dir);
            if (OwnerOf(name) is not null)
            {
                kept = true;
            }
            else if (new DirectoryInfo(dir).LinkTarget is not null)
            {
                // A link goes, never what it points to.
                Directory.Delete(dir);
            }
            else if (Clear(dir, name + "/"))
            {
                kept = true;
            }
            else
            {
                Directory.Delete(dir, recursive: true);
            }
        }

        foreach (var file in Directory.GetFiles(folder))
        {
            if (OwnerOf(relative + Path.GetFileName(file)) is not null)
            {
                kept = true;
            }
            else
            {
                File.Delete(file);
            }
        }

        return kept;
    }
}
