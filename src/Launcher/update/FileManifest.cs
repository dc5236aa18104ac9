namespace HotBag.Launcher.Update;

/// <summary>
/// Reading of files.txt manifests: lines split at line feeds, fields at '|', path first and digest second.
/// The launcher never composes a manifest; it stores a received text unchanged.
/// </summary>
public static class FileManifest
{
    /// <summary>Every non-empty line in order. Fields after the second are ignored.</summary>
    public static List<ManifestLine> Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return [];
        }

        // Read in place: a manifest of tens of thousands of lines is read at every start, and splitting it into
        // lines and fields first would make several strings of each line only to keep two.
        var lines = new List<ManifestLine>();
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? [] : rest[(end + 1)..];
            if (line.IsEmpty)
            {
                continue;
            }

            var bar = line.IndexOf('|');
            if (bar < 0)
            {
                lines.Add(new ManifestLine(line.ToString(), null));
                continue;
            }

            var digest = line[(bar + 1)..];
            var next = digest.IndexOf('|');
            lines.Add(new ManifestLine(line[..bar].ToString(), (next < 0 ? digest : digest[..next]).ToString()));
        }

        return lines;
    }

    /// <summary>
    /// False for a path that names no file inside the folder it describes: an absolute path, one with a ".."
    /// segment, or one holding a control character (a NUL makes every file call throw, and no content file is
    /// named so). Both update routines skip such lines.
    /// </summary>
    public static bool IsInsideFolder(string path)
    {
        // Asked of every line of every manifest at each start, so it reads the path in place.
        var p = path.AsSpan().Trim();
        if (p.IsEmpty || p[0] is '/' or '\\' || System.IO.Path.IsPathRooted(p) || (p.Length >= 2 && p[1] == ':') || HasControl(p))
        {
            return false;
        }

        while (true)
        {
            var end = p.IndexOfAny('/', '\\');
            if ((end < 0 ? p : p[..end]).Trim() is "..")
            {
                return false;
            }

            if (end < 0)
            {
                return true;
            }

            p = p[(end + 1)..];
        }
    }

    private static bool HasControl(ReadOnlySpan<char> path)
    {
        foreach (var c in path)
        {
            if (char.IsControl(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The server update skips editor folders: any path containing ".idea" or ".vscode" (case-sensitive).</summary>
    public static bool IsEditorFolder(string path) =>
        path.Contains(".idea", StringComparison.Ordinal) || path.Contains(".vscode", StringComparison.Ordinal);

    /// <summary>The local file name: folder and path joined with nothing between, then trimmed at both ends.</summary>
    public static string LocalPath(string folder, string path) => (folder + path).Trim();
}
