using HotBag.Engine.IO;
using HotBag.Launcher.Settings;

namespace HotBag.Tool.Build;

/// <summary>
/// One output folder of the build. The parts the build owns are cleared first, so nothing stale survives; each
/// file is written under a temporary name and moved into place, so an interrupted build leaves no half file.
/// </summary>
internal sealed class OutputFolder
{
    private readonly string _root;
    private readonly List<string> _written = [];

    /// <param name="dataFolder">
    /// An owned folder that the editor also runs in as its data folder: it is cleared like the others, except for
    /// the files the launcher keeps there for itself, such as the player's save.
    /// </param>
    public OutputFolder(string root, string[] ownedFolders, string[] ownedFiles, string? dataFolder = null)
    {
        _root = Path.GetFullPath(root);
        Directory.CreateDirectory(_root);
        foreach (var folder in ownedFolders.Where(f => Directory.Exists(Path.Combine(_root, f))))
        {
            if (folder == dataFolder)
            {
                LauncherFiles.ClearExceptOwn(Path.Combine(_root, folder));
            }
            else
            {
                Directory.Delete(Path.Combine(_root, folder), recursive: true);
            }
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
        AtomicFile.Replace(path, bytes);
        _written.Add(relativePath);
    }
}
