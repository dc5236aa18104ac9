using System.Diagnostics.CodeAnalysis;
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
/// order. A <see cref="Survey"/> of the folder taken beforehand, as its own manifest lists it, gives a head
/// start: the reading and hashing are done by the time the server's manifest has arrived.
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

    /// <summary>
    /// Finds out about every line. What <paramref name="early"/> found is used instead of asking the disk again:
    /// all of it when <paramref name="lines"/> are its own lines (the server lists what the folder's manifest
    /// lists), otherwise the digests of the files it read.
    /// </summary>
    public static Line[] Run(string dataPath, IReadOnlyList<ManifestLine> lines, Survey? early = null)
    {
        var same = early is not null && ReferenceEquals(lines, early.Lines);
        var locals = same ? early!.Locals : LocalPaths(dataPath, lines);
        var folders = same ? early!.Folders : ListFolders(locals);
        var byName = folders.GetAlternateLookup<ReadOnlySpan<char>>();
        var known = early is null || same ? null : early.DigestsByPath();
        var results = new Line[lines.Count];
        var unread = new string?[lines.Count];
        OnAllCores(lines.Count, i =>
        {
            if (locals[i] is { } local)
            {
                results[i] = Check(dataPath, local, lines[i].TrimmedDigest, byName, same ? early!.Digests[i] : known?.GetValueOrDefault(local), out var hash);
                unread[i] = hash ? local : null;
            }
        });

        // The files no survey read are hashed together, many at once on each core.
        if (Array.Exists(unread, path => path is not null))
        {
            var (digests, errors) = DigestAll(unread);
            Span<char> hex = stackalloc char[MD5.HashSizeInBytes * 2];
            for (var i = 0; i < unread.Length; i++)
            {
                if (unread[i] is { } local)
                {
                    results[i] = errors[i] is { } error
                        ? new Line(local, null, true, false, error)
                        : new Line(local, null, true, Hex(digests, i, hex).SequenceEqual(lines[i].TrimmedDigest), null);
                }
            }
        }

        return results;
    }

    /// <summary>
    /// Reads the folder as a manifest lists it: where each line's file lies, each folder's names, and the digest of
    /// every listed file that is there and can be read. It deletes nothing, so it can run before the check, while
    /// the server's manifest is on its way; it leaves a core to the rest of the process, which is fetching.
    /// </summary>
    public static Survey Take(string dataPath, string manifestText)
    {
        // The lanes' code is compiled on the spot, not ahead; that is done while the folder is listed, and only
        // for a folder that has files to hash.
        var lines = FileManifest.Parse(manifestText);
        if (lines.Count > 0)
        {
            Md5Lanes.Prepare();
        }

        var locals = LocalPaths(dataPath, lines);
        var folders = ListFolders(locals);
        var byName = folders.GetAlternateLookup<ReadOnlySpan<char>>();
        var wanted = new string?[lines.Count];
        OnAllCores(lines.Count, i =>
        {
            if (locals[i] is { } local && lines[i].TrimmedDigest is not null && LauncherFiles.OwnerOf(dataPath, local) is null
                && byName[Path.GetDirectoryName(local.AsSpan())].HasFile(Path.GetFileName(local.AsSpan())))
            {
                wanted[i] = local;
            }
        }, spare: 1);
        var (found, errors) = DigestAll(wanted, spare: 1);
        var digests = new string?[lines.Count];
        for (var i = 0; i < wanted.Length; i++)
        {
            if (wanted[i] is not null && errors[i] is null)
            {
                digests[i] = Convert.ToHexStringLower(found.AsSpan(i * MD5.HashSizeInBytes, MD5.HashSizeInBytes));
            }
        }

        return new Survey(manifestText, lines, locals, folders, digests);
    }

    /// <summary>
    /// What <see cref="Take"/> found for the manifest <paramref name="Text"/>: its <paramref name="Lines"/> (pass
    /// these to <see cref="Run"/> when the server's manifest is the same text), each line's local path, the folder
    /// listings, and each line's digest.
    /// </summary>
    internal sealed record Survey(string Text, List<ManifestLine> Lines, string?[] Locals, Dictionary<string, FolderListing> Folders, string?[] Digests)
    {
        internal Dictionary<string, string> DigestsByPath()
        {
            var found = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < Digests.Length; i++)
            {
                if (Digests[i] is { } digest)
                {
                    found.TryAdd(Locals[i]!, digest);
                }
            }

            return found;
        }
    }

    // Where each line's file lies; null for a line the update skips (an editor folder, or a path outside the folder).
    private static string?[] LocalPaths(string dataPath, IReadOnlyList<ManifestLine> lines)
    {
        var locals = new string?[lines.Count];
        OnAllCores(lines.Count, i =>
        {
            var path = lines[i].Path;
            if (!FileManifest.IsEditorFolder(path) && FileManifest.IsInsideFolder(path))
            {
                locals[i] = FileManifest.LocalPath(dataPath, path);
            }
        });
        return locals;
    }

    // The folders are listed first, all at once: a manifest lists a folder's files together, so listing each
    // folder when its first file comes up would hold every core on the same listing, one folder after another.
    private static Dictionary<string, FolderListing> ListFolders(string?[] locals)
    {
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

        return folders;
    }

    // The MD5 of every file paths names (a null path is skipped), 16 bytes at 16 × its index, or the error that kept
    // it from being read. With vectors to spare, each thread hashes many files at once; otherwise one at a time.
    private static (byte[] Digests, IOException?[] Errors) DigestAll(string?[] paths, int spare = 0)
    {
        var digests = new byte[paths.Length * MD5.HashSizeInBytes];
        var errors = new IOException?[paths.Length];
        var files = paths.Count(path => path is not null);
        if (files == 0)
        {
            return (digests, errors);
        }

        if (!Md5Lanes.Pays)
        {
            OnAllCores(paths.Length, i =>
            {
                if (paths[i] is { } path)
                {
                    Md5Lanes.HashAlone(i, path, digests, errors);
                }
            }, spare);
            return (digests, errors);
        }

        var next = -1;
        bool Next(out int index, [NotNullWhen(true)] out string? path)
        {
            while ((index = Interlocked.Increment(ref next)) < paths.Length)
            {
                if ((path = paths[index]) is not null)
                {
                    return true;
                }
            }

            path = null;
            return false;
        }

        // A thread is started for each lane's worth of files: a few files need no more threads than that.
        var threads = Math.Clamp((files + Md5Lanes.LaneCount - 1) / Md5Lanes.LaneCount, 1, Math.Max(Environment.ProcessorCount - spare, 1));
        OnThreads(threads, () =>
        {
            using var lanes = new Md5Lanes();
            lanes.Drain(Next, digests, errors);
        });
        return (digests, errors);
    }

    // A digest of DigestAll's in lowercase hex, as manifests list it.
    private static Span<char> Hex(byte[] digests, int index, Span<char> hex)
    {
        Convert.TryToHexStringLower(digests.AsSpan(index * MD5.HashSizeInBytes, MD5.HashSizeInBytes), hex, out _);
        return hex;
    }

    // Runs body for 0 to count - 1, on as many threads as there are cores, each taking the next index. Not
    // Parallel.For: the check runs once in a fresh process, where Parallel.For's generic loop is compiled on the
    // spot (some milliseconds at every start), while this one is compiled ahead with the launcher.
    private static void OnAllCores(int count, Action<int> body, int spare = 0)
    {
        var next = -1;
        OnThreads(Math.Clamp(count, 1, Math.Max(Environment.ProcessorCount - spare, 1)), () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                body(i);
            }
        });
    }

    // Runs work on this thread and on threads - 1 of the pool's, and returns when all are done.
    private static void OnThreads(int threads, Action work)
    {
        var helpers = new Task[threads - 1];
        for (var t = 0; t < helpers.Length; t++)
        {
            helpers[t] = Task.Run(work);
        }

        work();
        Task.WaitAll(helpers);
    }

    // What can be known of one line without hashing; hash is true when only the file's digest is missing, which
    // the caller computes for all such files together.
    private static Line Check(string dataPath, string local, string? listedDigest, Dictionary<string, FolderListing>.AlternateLookup<ReadOnlySpan<char>> folders, string? early, out bool hash)
    {
        hash = false;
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

        if (early is not null)
        {
            return new Line(local, null, true, early.AsSpan().SequenceEqual(listedDigest), null);
        }

        hash = true;
        return new Line(local, null, true, false, null);
    }

    /// <summary>
    /// The names in one folder: files (anything but a folder) and files that have a part file beside them. A name
    /// it lacks is not known to be missing: a folder that cannot be listed lists nothing.
    /// </summary>
    internal sealed class FolderListing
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
