using System.Reflection;
using System.Runtime.CompilerServices;
using HotBag.Launcher.Persistence;

namespace HotBag.Launcher.Host;

/// <summary>
/// The slow part of a release load, done on a worker while the welcome view has to stay up anyway: the images are
/// read, checked and loaded into a domain of their own, the data-table reader is run once, and the images' methods
/// are compiled (on the hand-over's frame that cost far more than the load itself). The hand-over then only adopts
/// the domain. None of it shows: no log line, no host state, no static constructor runs. A prefetch that fails,
/// whose files changed since, or that was loaded unloadable when the hand-over wants it for good (or the other way
/// round), is dropped, and the hand-over loads as it always did and reports whatever is wrong. A dropped domain that
/// was loaded for good keeps its code in memory until the process ends; only a file written between the update's
/// end and the hand-over causes that.
/// </summary>
internal sealed class HotFixPrefetch
{
    private readonly CancellationTokenSource _stop = new();
    private readonly string _url;
    private readonly string[] _names;
    private readonly Task<Prepared?> _work;
    private readonly bool _unloadable;

    private HotFixPrefetch(string url, IReadOnlyList<string> names, string trustKey, bool unloadable)
    {
        _url = url;
        _names = [.. names];
        _unloadable = unloadable;
        _work = Task.Factory.StartNew(() => Prepare(trustKey), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>How many methods the worker compiled ahead (for tests and the curious).</summary>
    public int CompiledMethods { get; private set; }

    /// <summary>Completes when the worker is done (or has given up).</summary>
    public Task Done => _work;

    public static HotFixPrefetch Start(string url, IReadOnlyList<string> names, string trustKey, bool unloadable = true) =>
        new(url, names, trustKey, unloadable);

    /// <summary>
    /// Stops compiling (the method in hand is finished), waits for the worker and hands over what it prepared, when
    /// it prepared every image of <paramref name="names"/> from <paramref name="url"/>, into a domain that is
    /// <paramref name="unloadable"/> or not as asked, and none of their files changed since it read them; otherwise
    /// its domain is unloaded and the answer is none.
    /// </summary>
    public Prepared? Take(string url, IReadOnlyList<string> names, bool unloadable = true)
    {
        _stop.Cancel();
        var prepared = _work.GetAwaiter().GetResult();
        if (prepared is null)
        {
            return null;
        }

        if (url == _url && unloadable == prepared.Domain.IsUnloadable && names.SequenceEqual(_names, StringComparer.Ordinal) && prepared.Images.All(i => i.Unchanged()))
        {
            return prepared;
        }

        prepared.Domain.Unload();
        return null;
    }

    /// <summary>Drops the prefetch, unloading whatever it loaded.</summary>
    public void Drop() => Take(string.Empty, []);

    private Prepared? Prepare(string trustKey)
    {
        // Every image is read and checked before a domain exists, so a refused image costs no domain name.
        var images = new List<(string Name, string Path, byte[] Image, FileStamp Stamp)>();
        foreach (var name in _names)
        {
            var path = _url + name + ".dll";
            try
            {
                var stamp = FileStamp.Of(path);
                var image = File.ReadAllBytes(path);
                if (ImageTrust.Check(path, image, trustKey) is not null || stamp != FileStamp.Of(path))
                {
                    return null;
                }

                images.Add((name, path, image, stamp));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        var domain = new HotFixDomain(_unloadable);
        var loaded = new List<PrefetchedImage>();
        try
        {
            foreach (var (name, path, image, stamp) in images)
            {
                var assembly = domain.LoadAssembly(new MemoryStream(image, writable: false));
                loaded.Add(new PrefetchedImage(name, path, image, stamp, assembly));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            domain.Unload();
            return null;
        }

        try
        {
            WarmTableReader();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader is warmed by the game's own first read instead.
        }

        CompiledMethods = Compile(domain);
        return new Prepared(domain, loaded);
    }

    // The game reads its tables in its start; the reader's first use builds the table classes' accessors.
    private static void WarmTableReader()
    {
        var table = new SerializableTableAll
        {
            tablelist = [new SerializableTable { key = "warm", nodelist = [new SerializableTableNode { intList = [1], floatList = [1f], stringList = ["a"] }] }],
        };
        using var stream = new MemoryStream();
        NrbfWriter.Write(stream, table);
        NrbfReader.Read(stream.ToArray(), typeof(SerializableTableAll));
    }

    private int Compile(HotFixDomain domain)
    {
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;
        var count = 0;

        // The entry type first: its start is what the hand-over runs.
        var types = domain.LoadedTypes.Values.Select(t => t.ReflectionType)
            .OrderBy(t => t.FullName == ILManager.EntryTypeName ? 0 : 1)
            .Where(t => !t.ContainsGenericParameters && !t.IsInterface);
        foreach (var type in types)
        {
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (_stop.IsCancellationRequested)
                {
                    return count;
                }

                if (method.IsAbstract || method.ContainsGenericParameters
                    || (method.MethodImplementationFlags & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) != 0
                    || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
                {
                    continue;
                }

                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    count++;
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A method the runtime cannot compile ahead is compiled on its first call, as without this.
                }
            }
        }

        return count;
    }

    /// <summary>What the worker prepared: the domain and each image in it, as read.</summary>
    internal sealed record Prepared(HotFixDomain Domain, IReadOnlyList<PrefetchedImage> Images);

    internal sealed record PrefetchedImage(string Name, string Path, byte[] Image, FileStamp Stamp, Assembly Assembly)
    {
        public bool Unchanged()
        {
            try
            {
                return FileStamp.Of(Path) == Stamp;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>An image and its signature file as the disk has them: a file written since differs in one of these.</summary>
    internal readonly record struct FileStamp(long Length, DateTime WrittenUtc, long SignatureLength, DateTime SignatureWrittenUtc)
    {
        public static FileStamp Of(string path)
        {
            var image = new FileInfo(path);
            var signature = new FileInfo(path + CodeSignature.Extension);
            return new FileStamp(image.Length, image.LastWriteTimeUtc, signature.Exists ? signature.Length : -1, signature.Exists ? signature.LastWriteTimeUtc : default);
        }
    }
}
