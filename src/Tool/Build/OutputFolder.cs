using HotBag.Engine.IO;
using HotBag.Launcher.Settings;

namespace HotBag.Tool.Build;

/// <summary>
/// One output folder of the build. A file whose bytes are already there is left alone, so an unchanged build
/// rewrites nothing and a running player sees no file change; the others are written under a temporary name
/// and moved into place, so an interrupted build leaves no half file. <see cref="RemoveStale"/> then removes
/// what the build no longer makes from the parts it owns, except the launcher's own files.
/// </summary>
internal sealed class OutputFolder
{
    private readonly string _root;
    private readonly string[] _ownedFolders;
    private readonly string[] _ownedFiles;
    private readonly List<string> _written = [];
    private readonly HashSet<string> _made = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<string>? _madeBefore;

    /// <param name="madeBefore">What the last build wrote here, when known: only those files can be stale.</param>
    public OutputFolder(string root, string[] ownedFolders, string[] ownedFiles, IReadOnlyList<string>? madeBefore)
    {
        _root = Path.GetFullPath(root);
        _ownedFolders = ownedFolders;
        _ownedFiles = ownedFiles;
        _madeBefore = madeBefore;
        Directory.CreateDirectory(_root);
    }

    /// <summary>Every file the build made, changed or not, relative to the folder.</summary>
    public IReadOnlyList<string> Written => _written;

    /// <summary>The files whose bytes changed (or that are new).</summary>
    public int Changed { get; private set; }

    public void Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(_root, relativePath);
        _written.Add(relativePath);
        _made.Add(Path.GetFullPath(path));
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Replace(path, bytes);
        Changed++;
    }

    /// <summary>
    /// Removes what the last build made and this one did not; without a record of the last build, every file of
    /// the owned parts that this build did not make. Folders left empty go too.
    /// </summary>
    public int RemoveStale()
    {
        var removed = 0;
        if (_madeBefore is not null)
        {
            foreach (var file in _madeBefore.Select(f => Path.GetFullPath(Path.Combine(_root, f))).Where(f => !_made.Contains(f) && File.Exists(f) && !IsLaunchersOwn(f)))
            {
                File.Delete(file);
                removed++;
            }

            RemoveEmptyFolders();
            return removed;
        }

        foreach (var file in _ownedFiles.Select(f => Path.Combine(_root, f)).Where(f => File.Exists(f) && !_made.Contains(Path.GetFullPath(f))))
        {
            File.Delete(file);
            removed++;
        }

        foreach (var folder in _ownedFolders.Select(f => Path.Combine(_root, f)).Where(Directory.Exists))
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToList())
            {
                if (!_made.Contains(Path.GetFullPath(file)) && !IsLaunchersOwn(file))
                {
                    File.Delete(file);
                    removed++;
                }
            }
        }

        RemoveEmptyFolders();
        return removed;
    }

    // In editor mode an owned folder (StreamingAssets) is the data folder: the launcher's own files there, such
    // as the player's save, are never the build's to remove, however stale they look to it.
    private bool IsLaunchersOwn(string file)
    {
        var full = Path.GetFullPath(file);
        foreach (var folder in _ownedFolders.Select(f => Path.GetFullPath(Path.Combine(_root, f))))
        {
            var relative = Path.GetRelativePath(folder, full);
            if (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative))
            {
                return LauncherFiles.OwnerOf(relative) is not null;
            }
        }

        return LauncherFiles.OwnerOf(Path.GetFileName(full)) is not null;
    }

    private void RemoveEmptyFolders()
    {
        foreach (var folder in _ownedFolders.Select(f => Path.Combine(_root, f)).Where(Directory.Exists))
        {
            foreach (var dir in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length).ToList())
            {
                if (!Directory.EnumerateFileSystemEntries(dir).Any())
                {
                    Directory.Delete(dir);
                }
            }
        }
    }
}
