using System.Reflection.Metadata;

namespace HotBag.Launcher.Persistence;

/// <summary>
/// The allow-list of record classes a stream may name: the launcher's four record classes and the classes the
/// hot-fix logic registers. A stream's class is matched by its full name, or else by its name without namespace
/// when exactly one allowed class has it; the library the stream names never matters, since files written by
/// other runtimes and releases name their own.
/// </summary>
internal static class RecordTypes
{
    private static readonly Type[] BuiltIn = [typeof(SaveData), typeof(SerializableTableAll), typeof(SerializableTable), typeof(SerializableTableNode)];

    private static Dictionary<string, RecordShape> _byFullName = [];
    private static Dictionary<string, RecordShape?> _byName = [];

    static RecordTypes() => Reset();

    /// <summary>Allows a class and every record class its members reach. A class of the same full name is replaced.</summary>
    public static void Register(Type type)
    {
        var shape = RecordShape.Of(type);
        var byFullName = new Dictionary<string, RecordShape>(_byFullName);
        var seen = new HashSet<Type>();
        Add(shape);
        Publish(byFullName);

        void Add(RecordShape s)
        {
            if (!seen.Add(s.Type))
            {
                return;
            }

            byFullName[s.StreamName] = s;
            foreach (var member in s.Members)
            {
                var value = member.Value.Kind == ValueKind.Record ? member.Value : member.Value.Element;
                if (value?.Kind == ValueKind.Record)
                {
                    Add(value.Record);
                }
            }
        }
    }

    /// <summary>Back to the launcher's own record classes only (see <see cref="LauncherState"/>).</summary>
    public static void Reset()
    {
        var byFullName = new Dictionary<string, RecordShape>(StringComparer.Ordinal);
        foreach (var type in BuiltIn)
        {
            var shape = RecordShape.Of(type);
            byFullName[shape.StreamName] = shape;
        }

        Publish(byFullName);
    }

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
    private static void Publish(Dictionary<string, RecordShape> byFullName)
    {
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
