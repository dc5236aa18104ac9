using System.Reflection;
using System.Runtime.CompilerServices;

namespace HotBag.Launcher.Persistence;

/// <summary>
/// A serializable record class as the stream sees it: its stream name, its library and its fields in
/// declaration order. Shapes are cached weakly so that a hot-fix assembly can still be unloaded.
/// </summary>
internal sealed class RecordShape
{
    private static readonly ConditionalWeakTable<Type, RecordShape> Cache = [];

    private readonly Func<object> _create;
    private MemberShape[]? _members;
    private bool? _recursive;

    private RecordShape(Type type)
    {
        Type = type;
        StreamName = type.FullName ?? type.Name;
        var simple = type.Assembly.GetName().Name;

        // The version stays 0.0.0.0 so that files written by one release read in the next.
        LibraryName = simple + ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
        _create = () => RuntimeHelpers.GetUninitializedObject(type);
    }

    public Type Type { get; }

    /// <summary>Full type name, without the library.</summary>
    public string StreamName { get; }

    public string LibraryName { get; }

    public IReadOnlyList<MemberShape> Members => _members ?? throw new InvalidOperationException("shape not validated");

    /// <summary>True when the record classes reachable from this one refer back to themselves, so objects may form cycles.</summary>
    public bool MayFormCycles => _recursive ??= ReachesItself();

    /// <summary>This record class and every record class its members reach, each once.</summary>
    public IEnumerable<RecordShape> Reachable()
    {
        var seen = new HashSet<Type>();
        var pending = new Stack<RecordShape>([this]);
        while (pending.TryPop(out var shape))
        {
            if (!seen.Add(shape.Type))
            {
                continue;
            }

            yield return shape;
            foreach (var member in shape.Members)
            {
                var value = member.Value.Kind == ValueKind.Record ? member.Value : member.Value.Element;
                if (value?.Kind == ValueKind.Record)
                {
                    pending.Push(value.Record);
                }
            }
        }
    }

    /// <summary>A new object whose constructor has not run: members absent from a stream stay absent.</summary>
    public object Create() => _create();

    public static bool IsCandidate(Type type) =>
        type.IsClass && !type.IsArray && type != typeof(string) && !type.IsAbstract && !type.ContainsGenericParameters;

    /// <summary>The shape of a record class, checked with every record class it reaches.</summary>
    public static RecordShape Of(Type type)
    {
        if (Cache.TryGetValue(type, out var shape))
        {
            return shape;
        }

        var pending = new Dictionary<Type, RecordShape>();
        var result = Build(type, pending, type.Name);
        foreach (var (t, s) in pending)
        {
            Cache.TryAdd(t, s);
        }

        return result;
    }

    private static RecordShape Build(Type type, Dictionary<Type, RecordShape> pending, string where)
    {
        if (Cache.TryGetValue(type, out var cached))
        {
            return cached;
        }

        if (pending.TryGetValue(type, out var building))
        {
            return building;
        }

        if (!IsCandidate(type) || !type.IsDefined(typeof(SerializableAttribute), inherit: false))
        {
            throw new NotSupportedException($"{where}: {type.FullName} is not a serializable record class");
        }

        if (type.BaseType != typeof(object))
        {
            throw new NotSupportedException($"{where}: {type.FullName} derives from {type.BaseType?.FullName}; only records without a base class are supported");
        }

        if (typeof(System.Runtime.Serialization.ISerializable).IsAssignableFrom(type))
        {
            throw new NotSupportedException($"{where}: {type.FullName} serializes itself; only plain records are supported");
        }

        var shape = new RecordShape(type);
        pending[type] = shape;
        var members = new List<MemberShape>();
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
            {
                continue;
            }

            var value = ValueShape.For(field.FieldType)
                ?? throw new NotSupportedException($"{where}: member {field.Name} of {type.FullName} is a {field.FieldType}, which the save format cannot hold");
            var record = value.Kind == ValueKind.Record ? value.Type : value.Element?.Kind == ValueKind.Record ? value.Element.Type : null;
            if (record is not null)
            {
                Build(record, pending, where);
            }

            members.Add(new MemberShape(field, value));
        }

        shape._members = [.. members];
        return shape;
    }

    // A cycle among the record classes reachable from this one, found by a depth-first walk over the classes.
    private bool ReachesItself()
    {
        var done = new HashSet<Type>();
        var path = new HashSet<Type>();
        return Walk(this);

        bool Walk(RecordShape shape)
        {
            if (done.Contains(shape.Type))
            {
                return false;
            }

            if (!path.Add(shape.Type))
            {
                return true;
            }

            foreach (var member in shape.Members)
            {
                var value = member.Value.Kind == ValueKind.Record ? member.Value : member.Value.Element;
                if (value?.Kind == ValueKind.Record && Walk(value.Record))
                {
                    return true;
                }
            }

            path.Remove(shape.Type);
            done.Add(shape.Type);
            return false;
        }
    }
}
