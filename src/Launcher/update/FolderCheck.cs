using System.IO.Enumeration;
using System.Security.Cryptography;
using HotBag.Engine.IO;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Update;

/// <summary>
/// What the server update needs to know of every line of a manifest about the data folder: where the line's
/// file lies, whether the launcher keeps that name for itself, whether the file is there, and whether its
/// content has the listed digest. A part file a killed run left beside a listed file is deleted on the way.
/// All of it runs on all cores at once and allocates little per line, so a folder of tens of thousands of
/// files is checked about as fast as the disk and the hash allow; the caller walks the results in manifest
/// order.
/// </summary>
internal static class FolderCheck
{
    /// <summary>
    /// One line's findings. <see cref="Local"/> is null for a line the update skips (an editor folder, or a path
    /// outside the folder); <see cref="Owner"/> names the launcher's own file the path would take. The digest is
    /// compared only for a file that exists and a line that has one; a file that could not be read has
    /// <see cref="Error"/>.
    /// </summary>
    public readonly record struct Line(string? Local, string? Owner, bool Exists, bool Current, IOException? Error);

    public static Line[] Run(string dataPath, IReadOnlyList<ManifestLine> lines)
    {
        // The folders are listed first, all at once: a manifest lists a folder's files together, so listing each
        // folder when its first file comes up would hold every core on the same listing, one folder after another.
        var locals = new string?[lines.Count];
        OnAllCores(lines.Count, i =>
        {
            var path = lines[i].Path;
            if (!FileManifest.IsEditorFolder(path) && FileManifest.IsInsideFolder(path))
            {
                locals[i] = FileManifest.LocalPath(dataPath, path);
            }
        });

        var folders = new Dictionary<string, FolderListing>(StringComparer.Ordinal);
        var byName = folders.GetAlternateLookup<ReadOnlySpan<char>>();
        foreach (var local in locals)
        {
            if (local is not null)
            {
                byName.TryAdd(Path.GetDirectoryName(local.AsSpan()), FolderListing.None);
            }
        }

        var names = folders.Keys.ToArray();
        var listings = new FolderListing[names.Length];
        OnAllCores(names.Length, i => listings[i] = FolderListing.Of(names[i]));
        for (var i = 0; i < names.Length; i++)
        {
            folders[names[i]] = listings[i];
        }

        var results = new Line[lines.Count];
        OnAllCores(lines.Count, i => results[i] = locals[i] is { } local ? Check(dataPath, local, lines[i].TrimmedDigest, byName) : default);
        return results;
    }

    // Runs body for 0 to count - 1, on as many threads as there are cores, each taking the next index. Not
    // Parallel.For: the check runs once in a fresh process, where Parallel.For's generic loop is compiled on the
    // spot (some milliseconds at every start), while this one is compiled ahead with the launcher.
    private static void OnAllCores(int count, Action<int> body)
    {
        var next = -1;
        void Work()
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                body(i);
            }
        }

        var helpers = new Task[Math.Clamp(count, 1, Environment.ProcessorCount) - 1];
        for (var t = 0; t < helpers.Length; t++)
        {
            helpers[t] = Task.Run(Work);
        }

        Work();
        Task.WaitAll(helpers);
    }

    private static Line Check(string dataPath, string local, string? listedDigest, Dictionary<string, FolderListing>.AlternateLookup<ReadOnlySpan<char>> folders)
    {
        if (LauncherFiles.OwnerOf(dataPath, local) is { } owner)
        {
            return new Line(local, owner, false, false, null);
        }

        // One listing of each folder answers for all its files, instead of asking the disk about each file and
        // its part file one by one.
        var listing = folders[Path.GetDirectoryName(local.AsSpan())];
        var name = Path.GetFileName(local.AsSpan());

        // A part file left by a run that was killed is of no use: a fetch starts its file anew.
        if (listing.HasPartOf(name))
        {
            AtomicFile.DeleteQuietly(LauncherFiles.PartPathFor(local));
        }

        // A name the listing lacks may still name a file in a spelling the file system folds; the disk decides.
        var exists = listing.HasFile(name) || File.Exists(local);
        if (!exists || listedDigest is null)
        {
            return new Line(local, null, exists, false, null);
        }

        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        try
        {
            HotBagConfig.md5file(local, digest);
        }
        catch (IOException e)
        {
            return new Line(local, null, true, false, e);
        }

        Span<char> hex = stackalloc char[MD5.HashSizeInBytes * 2];
        Convert.TryToHexStringLower(digest, hex, out _);
        return new Line(local, null, true, hex.SequenceEqual(listedDigest), null);
    }

    /// <summary>
    /// The names in one folder: files (anything but a folder) and files that have a part file beside them. A name
    /// it lacks is not known to be missing: a folder that cannot be listed lists nothing.
    /// </summary>
    private sealed class FolderListing
    {
        private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _files;
        private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _parts;

        private FolderListing(HashSet<string> files, HashSet<string> parts)
        {
            _files = files.GetAlternateLookup<ReadOnlySpan<char>>();
            _parts = parts.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        /// <summary>What no folder has been listed for yet.</summary>
        public static FolderListing None { get; } = new([], []);

        public bool HasFile(ReadOnlySpan<char> name) => _files.Contains(name);

        public bool HasPartOf(ReadOnlySpan<char> name) => _parts.Contains(name);

        public static FolderListing Of(string folder)
        {
            var comparer = StringComparer.FromComparison(LauncherFiles.NameComparison);
            var files = new HashSet<string>(comparer);
            var parts = new HashSet<string>(comparer);
            if (folder.Length == 0 || !Directory.Exists(folder))
            {
                return new FolderListing(files, parts);
            }

            var entries = new FileSystemEnumerable<string>(folder, (ref entry) => entry.FileName.ToString(), new EnumerationOptions { AttributesToSkip = 0 })
            {
                ShouldIncludePredicate = (ref entry) => !entry.IsDirectory,
            };
            try
            {
                foreach (var name in entries)
                {
                    files.Add(name);
                    if (name.EndsWith(LauncherFiles.PartSuffix, LauncherFiles.NameComparison))
                    {
                        parts.Add(name[..^LauncherFiles.PartSuffix.Length]);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot be listed leaves every question about its files to the disk.
                files.Clear();
                parts.Clear();
            }

            return new FolderListing(files, parts);
        }
    }
}
