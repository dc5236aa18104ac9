namespace HotBag.Tool.Build;

/// <summary>
/// Files the launcher itself writes into its data folder: the save, its backup and a damaged copy kept for
/// inspection, and the local manifest with its signature. In editor mode the package folder is the data folder,
/// so a build must never remove these from it, however stale they look to the build.
/// </summary>
public static class LauncherOwnedFiles
{
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal)
    {
        "gamesave.txt",
        "gamesave.txt.bak",
        "gamesave.txt.damaged",
        "files.txt",
        "files.txt.sig",
    };

    public static bool Contains(string fileName) => Names.Contains(fileName);
}
