using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using HotBag.Engine.Logging;

namespace HotBag.Launcher.Persistence;

/// <summary>
/// The allow-list of record classes a stream may name: the launcher's four record classes, the serializable
/// record classes of the signed hot-fix assemblies the host loaded (for as long as they stay loaded), and the
/// classes registered by hand. A stream's class is matched by its full name, or else by its name without
/// namespace when exactly one allowed class has it; the library the stream names never matters, since files
/// written by other runtimes and releases name their own.
/// </summary>
internal static class RecordTypes
{
    private static readonly Type[] BuiltIn = [typeof(SaveData), typeof(SerializableTableAll), typeof(SerializableTable), typeof(SerializableTableNode)];
    private static readonly Lock Gate = new();

    // The classes beyond the built-in ones, by stream name; the tables below are made from both.
    private static Dictionary<string, RecordShape> _added = new(StringComparer.Ordinal);
    private static Dictionary<string, RecordShape> _byFullName = [];
    private static Dictionary<string, RecordShape?> _byName = [];

    static RecordTypes() => Reset();

    /// <summary>Allows a class and every record class its members reach. A class of the same full name is replaced.</summary>
    public static void Register(Type type)
    {
        var shape = RecordShape.Of(type);
        lock (Gate)
        {
            foreach (var reached in shape.Reachable())
            {
                _added[reached.StreamName] = reached;
            }

            Publish();
        }
    }

    /// <summary>
    /// Allows the serializable record classes of a hot-fix assembly the host has checked and loaded, until its
    /// load context unloads; then they go, so nothing here keeps the context alive. A serializable class that
    /// the format cannot hold is left out and named in the log.
    /// </summary>
    public static void AllowAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var shapes = new List<RecordShape>();
        foreach (var type in assembly.GetTypes())
        {
            // The compiler marks its own closure classes serializable; they are nobody's records.
            if (!RecordShape.IsCandidate(type) || !type.IsDefined(typeof(SerializableAttribute), inherit: false) || type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            {
                continue;
            }

            try
            {
                shapes.AddRange(RecordShape.Of(type).Reachable());
            }
            catch (NotSupportedException e)
            {
                Debug.Log($"save files: {type.FullName} of {assembly.GetName().Name} is serializable but cannot be saved: {e.Message}");
            }
        }

        lock (Gate)
        {
            foreach (var shape in shapes)
            {
                _added[shape.StreamName] = shape;
            }

            Publish();
        }

        if (AssemblyLoadContext.GetLoadContext(assembly) is { IsCollectible: true } context)
        {
            context.Unloading += _ => Forget(assembly);
        }
    }

    /// <summary>Drops every allowed class of the assembly, however it was allowed.</summary>
    public static void Forget(Assembly assembly)
    {
        lock (Gate)
        {
            _added = _added.Where(p => p.Value.Type.Assembly != assembly).ToDictionary(StringComparer.Ordinal);
            Publish();
        }
    }

    /// <summary>Back to the launcher's own record classes only (see <see cref="LauncherState"/>).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _added = new Dictionary<string, RecordShape>(StringComparer.Ordinal);
            Publish();
        }
    }

    /// <summary>True when a stream naming this class would be read back as this very class.</summary>
    public static bool Allows(RecordShape shape) => _byFullName.TryGetValue(shape.StreamName, out var allowed) && allowed == shape;

    /// <summary>The allowed record class a stream's type name stands for, or null.</summary>
    public static RecordShape? Resolve(TypeName name)
    {
        if (name.IsArray || name.IsConstructedGenericType || name.IsPointer || name.IsByRef)
        {
            return null;
        }

        var fullName = name.FullName;
        if (_byFullName.TryGetValue(fullName, out var shape))
        {
            return shape;
        }

        return _byName.TryGetValue(SimpleName(fullName), out var unique) ? unique : null;
    }

    // One pair of tables is replaced as a whole, so a reader never sees a half-made allow-list.
    private static void Publish()
    {
        var byFullName = new Dictionary<string, RecordShape>(_added, StringComparer.Ordinal);
        foreach (var type in BuiltIn)
        {
            var shape = RecordShape.Of(type);
            byFullName[shape.StreamName] = shape;
        }

        var byName = new Dictionary<string, RecordShape?>(StringComparer.Ordinal);
        foreach (var (fullName, shape) in byFullName)
        {
            var simple = SimpleName(fullName);

            // Two allowed classes with one name: the launcher's own record class wins, since files from other
            // runtimes name those; between two hot-fix classes, neither can be chosen by that name alone.
            if (!byName.TryGetValue(simple, out var other))
            {
                byName[simple] = shape;
            }
            else if (other is null || !IsBuiltIn(other))
            {
                byName[simple] = IsBuiltIn(shape) ? shape : null;
            }
        }

        _byName = byName;
        _byFullName = byFullName;
    }

    private static bool IsBuiltIn(RecordShape shape) => Array.IndexOf(BuiltIn, shape.Type) >= 0;

    private static string SimpleName(string fullName)
    {
        var dot = fullName.LastIndexOf('.');
        return dot < 0 ? fullName : fullName[(dot + 1)..];
    }
}
