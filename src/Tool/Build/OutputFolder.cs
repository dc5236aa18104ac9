namespace HotBag.Tool.Build;

/// <summary>
/// One output folder of the build. The parts the build owns are cleared first, so nothing stale survives; each
/// file is written under a temporary name and moved into place, so an interrupted build leaves no half file.
/// </summary>
internal sealed class OutputFolder
{
    private readonly string _root;
    private readonly List<string> _written = [];

    public OutputFolder(string root, string[] ownedFolders, string[] ownedFiles)
    {
        _root = Path.GetFullPath(root);
        Directory.CreateDirectory(_root);
        foreach (var folder in ownedFolders.Select(f => Path.Combine(_root, f)).Where(Directory.Exists))
        {
            Directory.Delete(folder, recursive: true);
        }

        foreach (var file in ownedFiles.Select(f => Path.Combine(_root, f)).Where(File.Exists))
        {
            File.Delete(file);
        }
    }

    public IReadOnlyList<string> Written => _written;

    public void Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(_root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".partial";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        _written.Add(relativePath);
    }
}
