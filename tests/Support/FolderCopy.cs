namespace HotBag.Testing;

/// <summary>Copies a folder's whole tree, for tests and benchmarks that change a copy of the repository's files.</summary>
public static class FolderCopy
{
    public static void Tree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
