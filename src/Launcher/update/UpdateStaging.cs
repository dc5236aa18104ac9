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

    public UpdateStaging(string dataPath)
    {
        _dataPath = dataPath;
        Folder = dataPath + LauncherFiles.StagingFolder + "/";
    }

    /// <summary>The staging folder, ending in "/".</summary>
    public string Folder { get; }

    /// <summary>Where the entry whose final place is <paramref name="target"/> waits in staging.</summary>
    public string PathFor(string target) => Folder + Path.GetRelativePath(_dataPath, target).Replace('\\', '/');

    /// <summary>
    /// Keeps of what a killed run left in staging only the files the new manifest still wants with the same
    /// digest (and, from a signed manifest, the same size and SHA-256), which need no second download, and the
    /// parts of large transfers that broke off with the validator to ask for their rest; everything else goes.
    /// Returns the targets whose checked file is already staged.
    /// </summary>
    public HashSet<string> Reuse(IReadOnlyList<(string Target, string? Digest, SignedFile? Signed)> wanted)
    {
        var reused = new HashSet<string>(StringComparer.Ordinal);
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
