using System.Security.Cryptography;
using System.Text;

namespace HotBag.Tool.Build;

/// <summary>
/// A digest of what a build step reads: file names (relative to a root) and their bytes, in a fixed order, so
/// the same inputs give the same digest on any machine and any change, a rename included, gives another one.
/// Build outputs (bin/, obj/) and hidden files (editor state, .git) are nobody's inputs.
/// </summary>
public sealed class InputHash
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    /// <summary>The newest write time among the files added, in UTC.</summary>
    public DateTime NewestWrite { get; private set; } = DateTime.MinValue;

    public int Files { get; private set; }

    /// <summary>The digest of a folder's files, or of nothing when it does not exist.</summary>
    public static string OfTree(string folder)
    {
        var hash = new InputHash();
        hash.AddTree(folder, folder);
        return hash.Finish();
    }

    /// <summary>Adds every file under <paramref name="folder"/>, named relative to <paramref name="root"/>.</summary>
    public InputHash AddTree(string folder, string root)
    {
        if (!Directory.Exists(folder))
        {
            return AddText("absent:" + Relative(root, folder));
        }

        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Skipped(Path.GetRelativePath(folder, f)))
            .Select(f => (Path: f, Name: Relative(root, f)))
            .OrderBy(f => f.Name, StringComparer.Ordinal);
        foreach (var (path, name) in files)
        {
            AddFile(path, name);
        }

        return this;
    }

    /// <summary>Adds one file under a name; a missing file counts as absent, which is an input too.</summary>
    public InputHash AddFile(string path, string name)
    {
        AddText(name);
        if (!File.Exists(path))
        {
            return AddText("absent");
        }

        var bytes = File.ReadAllBytes(path);
        AddText(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _hash.AppendData(bytes);
        var written = File.GetLastWriteTimeUtc(path);
        if (written > NewestWrite)
        {
            NewestWrite = written;
        }

        Files++;
        return this;
    }

    public InputHash AddText(string text)
    {
        _hash.AppendData(Encoding.UTF8.GetBytes(text));
        _hash.AppendData([0]);
        return this;
    }

    public string Finish() => Convert.ToHexStringLower(_hash.GetHashAndReset());

    /// <summary>Whether a path inside a tree (relative, any separator) is a build output or hidden.</summary>
    public static bool Skipped(string relative)
    {
        var parts = relative.Replace('\\', '/').Split('/');
        return parts.Any(p => p.StartsWith('.')) || parts[..^1].Any(p => p is "bin" or "obj");
    }

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');
}
