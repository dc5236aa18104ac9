namespace HotBag.Tool.Commands;

/// <summary>
/// The HotBag repository the tool works in, found from the current folder upwards by its solution file. The
/// commands' default paths (content/, src/Game, src/Player, build/) are inside it.
/// </summary>
internal static class RepositoryFolder
{
    public const string Marker = "HotBag.slnx";

    /// <summary>The repository's root folder at or above <paramref name="start"/>, or null.</summary>
    public static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, Marker)))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    /// <summary>Why a command that needs the repository cannot start here: where it looked and what for.</summary>
    public static string Missing(string start, string needs) =>
        $"not inside a HotBag repository: there is no {Marker} in {Path.GetFullPath(start)} or any folder above it, and {needs} (run it inside the repository)";
}
