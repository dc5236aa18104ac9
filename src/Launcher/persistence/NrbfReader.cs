using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.InteropServices;
using System.Runtime.Serialization;

namespace HotBag.Launcher.Persistence;

/// <summary>
/// Reads one MS-NRBF stream with the framework's safe decoder and maps its records onto allowed record classes.
/// Objects are made without running their constructors, so members the stream lacks stay absent. No type is
/// ever loaded or constructed because the stream names it: names are only looked up in the allow-list, and
/// each member must be of the kind its field declares.
/// </summary>
internal sealed class NrbfReader
{
    // Every array slot the mapping may allocate, per byte of stream. Null runs are five bytes for any count,
    // so without a bound a tiny file could ask for gigabytes.
    private const long SlotsPerByte = 16;
    private const long SlotsHeadroom = 1 << 16;

    private static readonly object InProgress = new();

    private readonly Dictionary<SerializationRecordId, object> _objects = [];

    // Records that repeat a class share its type name, so each name is checked once per stream.
    private readonly Dictionary<TypeName, object> _checkedNames = new(ReferenceEqualityComparer.Instance);
    private long _slotsLeft;

    private NrbfReader(long streamLength) => _slotsLeft = (streamLength * SlotsPerByte) + SlotsHeadroom;

    /// <summary>
    /// The stream's root record, or null when <paramref name="onlyIf"/> is given and the root is another allowed
    /// class. Throws <see cref="SerializationException"/> for any stream it cannot read.
    /// </summary>
    public static object? Read(byte[] payload, Type? onlyIf = null)
    {
        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        try
        {
            // The decoder stops at the first end record; bytes an older, longer stream left behind are never read.
            root = NrbfDecoder.Decode(new MemoryStream(payload, writable: false), out records, options: null, leaveOpen: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SerializationException("the stream is damaged: " + e.Message, e);
        }

        try
        {
            if (root is not ClassRecord record)
            {
                throw new MappingError($"the stream holds a {root.RecordType} record where a record object belongs");
            }

            // A stream of a class that exists but is not the one asked for is simply not that record, whether
            // or not its class is allowed: there is nothing of it to build.
            if (onlyIf is not null && RecordTypes.Resolve(record.TypeName)?.Type != onlyIf && Exists(record.TypeName))
            {
                return null;
            }

            var reader = new NrbfReader(payload.Length);
            reader.CheckClassNames(records.Values);
            if (record.TypeName.IsConstructedGenericType)
            {
                return onlyIf is not null ? null : reader.MapList(record, RootList(record.TypeName), 0);
            }

            var shape = Allowed(record.TypeName);
            return onlyIf is not null && shape.Type != onlyIf ? null : reader.MapRecord(record, shape, 0);
        }
        catch (MappingError)
        {
            throw;
        }
        catch (SerializationException e)
        {
            // The decoder resolves references lazily, so a dangling one shows up only now.
            throw new MappingError("the stream is damaged: " + e.Message, e);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or ArgumentException or NotSupportedException or KeyNotFoundException or FormatException)
        {
            // The decoder's typed getters report a member of another kind this way.
            throw new MappingError("the stream does not match its record classes: " + e.Message, e);
        }
    }

    // Any class the stream names must be allowed, also one that no member reaches.
    private void CheckClassNames(IEnumerable<SerializationRecord> records)
    {
        foreach (var record in records)
        {
            if (record is ClassRecord c && !_checkedNames.ContainsKey(c.TypeName))
            {
                var name = c.TypeName;
                object allowed = name.IsConstructedGenericType
                    ? (IsAllowedList(name) ? name : throw new MappingError($"the stream names the class {Describe(name)}, which is not an allowed record class"))
                    : Allowed(name);
                _checkedNames[name] = allowed;
            }
        }
    }

    private static bool IsAllowedList(TypeName name)
    {
        if (name.GetGenericTypeDefinition().FullName != ValueShape.GenericListName || name.GetGenericArguments().Length != 1)
        {
            return false;
        }

        var element = name.GetGenericArguments()[0];
        return element.FullName is "System.Int32" or "System.Single" or "System.Boolean" or "System.String" || RecordTypes.Resolve(element) is not null;
    }

    // The list a root names, already known to be an allowed list; its element type is one of the plain ones
    // or an allowed record class, so no type is ever loaded by a name the stream gives.
    private static ValueShape RootList(TypeName name)
    {
        var element = name.GetGenericArguments()[0];
        var type = element.FullName switch
        {
            "System.Int32" => typeof(int),
            "System.Single" => typeof(float),
            "System.Boolean" => typeof(bool),
            "System.String" => typeof(string),
            _ => Allowed(element).Type,
        };
        return ValueShape.For(typeof(List<>).MakeGenericType(type))!;
    }

    // Whether the class a stream names exists in the process, looked up among the loaded assemblies only:
    // nothing is loaded, and no type initializer runs, because a stream names a class.
    private static bool Exists(TypeName name)
    {
        var fullName = name.IsConstructedGenericType ? name.GetGenericTypeDefinition().FullName : name.FullName;
        if (RecordTypes.Resolve(name) is not null)
        {
            return true;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetType(fullName, throwOnError: false) is not null)
            {
                return true;
            }
        }

        return false;
    }

    private static RecordShape Allowed(TypeName name) =>
        RecordTypes.Resolve(name) ?? throw new MappingError($"the stream names the class {Describe(name)}, which is not an allowed record class");

    private static string Describe(TypeName name) => name.AssemblyName is null ? name.FullName : name.FullName + ", " + name.AssemblyName.Name;

    private object MapRecord(ClassRecord record, RecordShape shape, int depth)
    {
        if (TryShared(record.Id, shape.Type, out var existing))
        {
            return existing;
        }

        if (!Checked(record.TypeName, shape, static (name, s) => Allowed(name) == s))
        {
            throw new MappingError($"the stream holds a {Describe(record.TypeName)} where a {shape.StreamName} belongs");
        }

        Enter(record.Id, depth, isRecord: true);
        var target = shape.Create();
        foreach (var member in shape.Members)
        {
            var name = member.Name;
            if (!record.HasMember(name))
            {
                continue;
            }

            var value = member.Value;
            switch (value.Kind)
            {
                case ValueKind.Int32:
                    member.Setter<int>()(target, record.GetInt32(name));
                    break;
                case ValueKind.Single:
                    member.Setter<float>()(target, record.GetSingle(name));
                    break;
                case ValueKind.Boolean:
                    member.Setter<bool>()(target, record.GetBoolean(name));
                    break;
                case ValueKind.String:
                    member.Setter<object?>()(target, record.GetString(name));
                    break;
                case ValueKind.Record:
                    var child = record.GetClassRecord(name);
                    member.Setter<object?>()(target, child is null ? null : MapRecord(child, value.Record, depth + 1));
                    break;
                case ValueKind.List:
                    var list = record.GetClassRecord(name);
                    member.Setter<object?>()(target, list is null ? null : MapList(list, value, depth + 1));
                    break;
                default:
                    var array = record.GetArrayRecord(name);
                    member.Setter<object?>()(target, array is null ? null : MapArray(array, value.Element!, depth + 1));
                    break;
            }
        }

        _objects[record.Id] = target;
        return target;
    }

    private object MapList(ClassRecord record, ValueShape shape, int depth)
    {
        if (TryShared(record.Id, shape.Type, out var existing))
        {
            return existing;
        }

        var element = shape.Element!;
        if (!Checked(record.TypeName, element, IsListOf))
        {
            throw new MappingError($"the stream holds a {Describe(record.TypeName)} where a list of {element.Type.Name} belongs");
        }

        Enter(record.Id, depth);
        var items = record.GetArrayRecord("_items") ?? throw new MappingError("a list in the stream has no items array");
        var size = record.GetInt32("_size");
        var capacity = Claim(items);
        if (size < 0 || size > capacity)
        {
            throw new MappingError($"a list in the stream counts {size} items in an array of {capacity}");
        }

        object list = element.Kind switch
        {
            ValueKind.Int32 => ToList(Primitives<int>(items), size),
            ValueKind.Single => ToList(Primitives<float>(items), size),
            ValueKind.Boolean => ToList(Primitives<bool>(items), size),
            ValueKind.String => ToList(Strings(items), size),
            _ => RecordList(items, size, shape, depth),
        };
        _objects[record.Id] = list;
        return list;
    }

    private object MapArray(ArrayRecord record, ValueShape element, int depth)
    {
        var type = element.Type.MakeArrayType();
        if (TryShared(record.Id, type, out var existing))
        {
            return existing;
        }

        Enter(record.Id, depth);
        var length = Claim(record);
        Array array;
        switch (element.Kind)
        {
            case ValueKind.Int32:
                array = Primitives<int>(record);
                break;
            case ValueKind.Single:
                array = Primitives<float>(record);
                break;
            case ValueKind.Boolean:
                array = Primitives<bool>(record);
                break;
            case ValueKind.String:
                array = Strings(record);
                break;
            default:
                var records = Records(record);
                array = Array.CreateInstance(element.Type, length);
                for (var i = 0; i < length; i++)
                {
                    array.SetValue(MapElement(records[i], element, depth + 1), i);
                }

                break;
        }

        _objects[record.Id] = array;
        return array;
    }

    private System.Collections.IList RecordList(ArrayRecord items, int size, ValueShape shape, int depth)
    {
        var records = Records(items);
        var list = (System.Collections.IList)Activator.CreateInstance(shape.Type, records.Length)!;
        for (var i = 0; i < size; i++)
        {
            list.Add(MapElement(records[i], shape.Element!, depth + 1));
        }

        return list;
    }

    private object? MapElement(SerializationRecord? record, ValueShape element, int depth) => record switch
    {
        null => null,
        ClassRecord c => MapRecord(c, element.Record, depth),
        _ when record.RecordType == SerializationRecordType.ObjectNull => null,
        _ => throw new MappingError($"the stream holds a {record.RecordType} record where a {element.Record.StreamName} belongs"),
    };

    private static T[] Primitives<T>(ArrayRecord record)
        where T : unmanaged =>
        record is SZArrayRecord<T> values
            ? values.GetArray()
            : throw new MappingError($"the stream holds an array of {record.TypeName.FullName} where an array of {typeof(T).Name} belongs");

    private static string?[] Strings(ArrayRecord record) =>
        record is SZArrayRecord<string?> values
            ? values.GetArray()
            : throw new MappingError($"the stream holds an array of {record.TypeName.FullName} where an array of texts belongs");

    private static SerializationRecord?[] Records(ArrayRecord record) =>
        record is SZArrayRecord<SerializationRecord?> values
            ? values.GetArray()
            : throw new MappingError($"the stream holds an array of {record.TypeName.FullName} where an array of records belongs");

    private static List<T> ToList<T>(T[] items, int size)
    {
        var list = new List<T>(items.Length);
        CollectionsMarshal.SetCount(list, size);
        items.AsSpan(0, size).CopyTo(CollectionsMarshal.AsSpan(list));
        return list;
    }

    private static bool IsListOf(TypeName name, ValueShape element)
    {
        if (!name.IsConstructedGenericType || name.GetGenericTypeDefinition().FullName != ValueShape.GenericListName)
        {
            return false;
        }

        var arguments = name.GetGenericArguments();
        if (arguments.Length != 1)
        {
            return false;
        }

        return element.Kind == ValueKind.Record
            ? RecordTypes.Resolve(arguments[0]) == element.Record
            : arguments[0].FullName == element.SystemName;
    }

    private bool Checked<T>(TypeName name, T expected, Func<TypeName, T, bool> check)
        where T : class
    {
        if (_checkedNames.TryGetValue(name, out var passed) && ReferenceEquals(passed, expected))
        {
            return true;
        }

        if (!check(name, expected))
        {
            return false;
        }

        _checkedNames[name] = expected;
        return true;
    }

    private int Claim(ArrayRecord record)
    {
        if (record.Rank != 1)
        {
            throw new MappingError("the stream holds a multi-dimensional array where a list or array belongs");
        }

        var length = record.Lengths[0];
        _slotsLeft -= length;
        if (_slotsLeft < 0)
        {
            throw new MappingError($"the stream's arrays claim more items than a file of its size can hold (an array of {length})");
        }

        return length;
    }

    private bool TryShared(SerializationRecordId id, Type type, out object value)
    {
        if (!_objects.TryGetValue(id, out value!))
        {
            return false;
        }

        if (ReferenceEquals(value, InProgress))
        {
            throw new MappingError("the stream's objects refer back to themselves (a reference cycle)");
        }

        if (value.GetType() != type)
        {
            throw new MappingError($"one object in the stream is used both as a {value.GetType().Name} and as a {type.Name}");
        }

        return true;
    }

    // Only records count against the depth limit; a list or array between two records adds its level to the
    // record below it, as the writer counts.
    private void Enter(SerializationRecordId id, int depth, bool isRecord = false)
    {
        if (isRecord && depth > GraphCheck.MaxDepth)
        {
            throw new MappingError($"the stream's objects nest deeper than {GraphCheck.MaxDepth} levels");
        }

        _objects[id] = InProgress;
    }

    // Errors of the mapping itself, as opposed to the decoder's.
    private sealed class MappingError(string message, Exception? inner = null) : SerializationException(message, inner);
}
