using HotBag.Engine.IO;
using HotBag.Engine.Web;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Update;

/// <summary>
/// Where a server update gathers the files of a new manifest before any of them replaces a file in the data
/// folder: a folder of the data folder that no manifest entry may name. Files are checked against their digests
/// as they arrive, code against its signature once everything is there, and only then does anything move; so a
/// tampered or broken release never replaces a good one, and a kill leaves the checked files for the next start.
/// </summary>
internal sealed class UpdateStaging
{
    private readonly string _dataPath;
    private readonly FolderMaker _folders = new();

    // The parts that Reuse kept to be asked after again; null until it has run, when any part may be there.
    private HashSet<string>? _keptParts;

    // Whether each folder MoveFolderOf has looked at holds something in the data folder (look deeper) or not (it
    // moved, or could not move as a whole, once and for all).
    private readonly Dictionary<string, bool> _heldFolders = new(StringComparer.Ordinal);

    public UpdateStaging(string dataPath)
    {
        _dataPath = dataPath;
        Folder = dataPath + LauncherFiles.StagingFolder + "/";
    }

    /// <summary>The staging folder, ending in "/".</summary>
    public string Folder { get; }

    /// <summary>Whether a part of the file staged at <paramref name="staged"/> may be there to resume.</summary>
    public bool MayHoldPart(string staged) =>
        _keptParts is not { } kept || (kept.Count > 0 && kept.Contains(Path.GetFullPath(LauncherFiles.PartPathFor(staged))));

    /// <summary>Where the entry whose final place is <paramref name="target"/> waits in staging.</summary>
    public string PathFor(string target) => Folder + Below(_dataPath, target);

    /// <summary>
    /// Keeps of what a killed run left in staging only the files the new manifest still wants with the same
    /// digest (and, from a signed manifest, the same size and SHA-256), which need no second download, and the
    /// parts of large transfers that broke off with the validator to ask for their rest; everything else goes.
    /// Returns the targets whose checked file is already staged.
    /// </summary>
    public HashSet<string> Reuse(IReadOnlyList<(string Target, string? Digest, SignedFile? Signed)> wanted)
    {
        var reused = new HashSet<string>(StringComparer.Ordinal);
        _keptParts = new HashSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(Folder))
        {
            return reused;
        }

        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (target, digest, signed) in wanted)
        {
            var staged = PathFor(target);
            if (digest is not null && File.Exists(staged) && HotBagConfig.md5file(staged) == digest && (signed is not { } s || Matches(staged, s)))
            {
                reused.Add(target);
                keep.Add(Path.GetFullPath(staged));
                continue;
            }

            var part = LauncherFiles.PartPathFor(staged);
            var validator = DownloadHandlerFile.ValidatorPathFor(part);
            if (File.Exists(part) && File.Exists(validator))
            {
                keep.Add(Path.GetFullPath(part));
                keep.Add(Path.GetFullPath(validator));
                _keptParts.Add(Path.GetFullPath(part));
            }
        }

        foreach (var file in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
        {
            if (!keep.Contains(Path.GetFullPath(file)))
            {
                AtomicFile.DeleteQuietly(file);
            }
        }

        return reused;
    }

    /// <summary>
    /// Checks every listed image that has a listed signature, each of the pair taken from staging when it changed
    /// and from the data folder when not. Returns the first image that fails with why, or null when all pass.
    /// </summary>
    public (string Path, string Reason)? CheckCode(IEnumerable<string> listed, ISet<string> changedTargets, string trustKey)
    {
        var paths = new HashSet<string>(listed, StringComparer.Ordinal);
        foreach (var path in paths)
        {
            if (!path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) || !paths.Contains(path + CodeSignature.Extension))
            {
                continue;
            }

            var image = Read(path, changedTargets);
            var signature = Read(path + CodeSignature.Extension, changedTargets);
            if (image is null || signature is null)
            {
                return (path, "the image or its signature is missing");
            }

            if (ImageTrust.Check(path + CodeSignature.Extension, image, signature, trustKey) is { } refusal)
            {
                return (path, refusal);
            }
        }

        return null;
    }

    /// <summary>Moves the staged file of <paramref name="target"/> into place, over what is there.</summary>
    public void MoveIntoPlace(string target)
    {
        _folders.MakeFolderOf(target);
        AtomicFile.Commit(PathFor(target), target);
    }

    /// <summary>
    /// Moves, in one rename, the highest staged folder above <paramref name="target"/> whose place in the data
    /// folder is missing or empty, when it holds nothing but staged files of <paramref name="targets"/>: an update
    /// that brings a whole new folder of files moves it at once instead of file by file. Returns the targets that
    /// moved with it, in no order; none when there is no such folder, and the caller moves the file itself.
    /// </summary>
    public IReadOnlyCollection<string> MoveFolderOf(string target, IReadOnlySet<string> targets)
    {
        var relative = Below(_dataPath, target);
        for (var slash = relative.IndexOf('/'); slash > 0; slash = relative.IndexOf('/', slash + 1))
        {
            var folder = relative[..slash];
            if (_heldFolders.TryGetValue(folder, out var held))
            {
                if (held)
                {
                    continue;
                }

                return [];
            }

            try
            {
                var place = _dataPath + folder;
                held = Directory.Exists(place) && Directory.EnumerateFileSystemEntries(place).Any();
                _heldFolders[folder] = held;
                if (held)
                {
                    continue;
                }

                var staged = Folder + folder;
                var inside = Directory.GetFiles(staged, "*", SearchOption.AllDirectories)
                    .Select(f => _dataPath + Below(Folder, f))
                    .ToList();
                return inside.All(targets.Contains) && AtomicFile.CommitFolder(staged, place) ? inside : [];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file-by-file move meets the same trouble and names it.
                return [];
            }
        }

        return [];
    }

    /// <summary>Removes the staging folder once its files have all moved.</summary>
    public void Clear()
    {
        try
        {
            if (Directory.Exists(Folder))
            {
                Directory.Delete(Folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What is left is removed by the next update's reuse scan.
        }
    }

    // The path of a file below a folder, "/" between its folders. Tens of thousands of paths that only extend the
    // folder's are cut, not worked out anew: the full path of both for each made its list a frame's work.
    private static string Below(string folder, string path)
    {
        var rest = folder.EndsWith('/') && path.StartsWith(folder, StringComparison.Ordinal) ? path.AsSpan(folder.Length) : default;
        return rest.IsEmpty || rest[0] == '.' || rest.Contains("/.", StringComparison.Ordinal) || rest.Contains("//", StringComparison.Ordinal) || rest.Contains('\\') || rest.Trim().Length != rest.Length
            ? Path.GetRelativePath(folder, path).Replace('\\', '/')
            : rest.ToString();
    }

    private static bool Matches(string file, SignedFile signed)
    {
        using var stream = File.OpenRead(file);
        return stream.Length == signed.Size && SignedManifest.Sha256(stream) == signed.Sha256;
    }

    private byte[]? Read(string path, ISet<string> changedTargets)
    {
        var target = FileManifest.LocalPath(_dataPath, path);
        var file = changedTargets.Contains(target) ? PathFor(target) : target;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
