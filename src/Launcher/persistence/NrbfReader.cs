using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Runtime.InteropServices;
using System.Runtime.Serialization;
using static HotBag.Launcher.Persistence.NrbfFormat;

namespace HotBag.Launcher.Persistence;

/// <summary>
/// Reads one MS-NRBF stream onto allowed record classes: a first pass (<see cref="NrbfScan"/>) checks the
/// stream's layout and notes where every object stands, then the mapping walks the objects from the root and
/// builds the records, lists and arrays straight from the bytes. Objects are made without running their
/// constructors, so members the stream lacks stay absent. No type is ever loaded or constructed because the
/// stream names it: names are only looked up in the allow-list, and each member must be of the kind its field
/// declares.
/// </summary>
internal sealed class NrbfReader
{
    // Every array slot the mapping may allocate, per byte of stream. Null runs are five bytes for any count,
    // so without a bound a tiny file could ask for gigabytes.
    private const long SlotsPerByte = 16;
    private const long SlotsHeadroom = 1 << 16;

    private static readonly object InProgress = new();

    private readonly NrbfScan _scan;
    private readonly byte[] _bytes;
    private readonly Dictionary<int, object> _objects = [];
    private long _slotsLeft;

    private NrbfReader(NrbfScan scan)
    {
        _scan = scan;
        _bytes = scan.Bytes;
        _slotsLeft = (_bytes.Length * SlotsPerByte) + SlotsHeadroom;
    }

    /// <summary>
    /// The stream's root record, or null when <paramref name="onlyIf"/> is given and the root is another allowed
    /// class. Throws <see cref="SerializationException"/> for any stream it cannot read.
    /// </summary>
    public static object? Read(byte[] payload, Type? onlyIf = null)
    {
        try
        {
            var scan = NrbfScan.Read(payload);
            var root = scan.Get(scan.RootId);
            if (root.Class is not { } rootClass)
            {
                throw new MappingError($"the stream holds a {KindName(root.Kind)} record where a record object belongs");
            }

            // A stream of a class that exists but is not the one asked for is simply not that record, whether
            // or not its class is allowed: there is nothing of it to build.
            var name = rootClass.TypeName;
            if (onlyIf is not null && RecordTypes.Resolve(name)?.Type != onlyIf && Exists(name))
            {
                return null;
            }

            var reader = new NrbfReader(scan);
            reader.CheckClassNames();
            if (name.IsConstructedGenericType)
            {
                return onlyIf is not null ? null : reader.MapList(scan.RootId, root, RootList(name), 0);
            }

            var shape = Allowed(name);
            return onlyIf is not null && shape.Type != onlyIf ? null : reader.MapRecord(scan.RootId, root, shape, 0);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException or FormatException)
        {
            // Type names the stream gives are parsed by the framework, which reports a bad one this way.
            throw new MappingError("the stream is damaged: " + e.Message, e);
        }
    }

    // Any class the stream names must be allowed, also one that no member reaches.
    private void CheckClassNames()
    {
        foreach (var streamClass in _scan.Classes)
        {
            var name = streamClass.TypeName;
            if (name.IsConstructedGenericType ? !IsAllowedList(name) : RecordTypes.Resolve(name) is null)
            {
                throw NotAllowed(streamClass);
            }
        }
    }

    private static MappingError NotAllowed(StreamClass streamClass) =>
        new($"the stream names the class {streamClass.Describe()}, which is not an allowed record class");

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
        RecordTypes.Resolve(name) ?? throw new MappingError($"the stream names the class {name.FullName}, which is not an allowed record class");

    private object MapRecord(int id, StreamRecord record, RecordShape shape, int depth)
    {
        if (TryShared(id, shape.Type, out var existing))
        {
            return existing;
        }

        var streamClass = record.Class ?? throw new MappingError($"the stream holds a {KindName(record.Kind)} record where a {shape.StreamName} belongs");
        if (streamClass.CheckedAs != shape)
        {
            if (streamClass.TypeName.IsConstructedGenericType || RecordTypes.Resolve(streamClass.TypeName) != shape)
            {
                throw new MappingError($"the stream holds a {streamClass.Describe()} where a {shape.StreamName} belongs");
            }

            streamClass.CheckedAs = shape;
        }

        Enter(id, depth, isRecord: true);
        var target = shape.Create();
        var targets = streamClass.TargetsFor(shape);
        var at = record.ValuesAt;
        for (var i = 0; i < targets.Length; i++)
        {
            if (targets[i] is not { } member)
            {
                at = SkipMember(streamClass, i, at);
                continue;
            }

            var value = member.Value;
            switch (value.Kind)
            {
                case ValueKind.Int32:
                    member.Setter<int>()(target, BinaryPrimitives.ReadInt32LittleEndian(Primitive(streamClass, i, CodeInt32, ref at)));
                    break;
                case ValueKind.Single:
                    member.Setter<float>()(target, BinaryPrimitives.ReadSingleLittleEndian(Primitive(streamClass, i, CodeSingle, ref at)));
                    break;
                case ValueKind.Boolean:
                    member.Setter<bool>()(target, Primitive(streamClass, i, CodeBoolean, ref at)[0] != 0);
                    break;
                default:
                    if (streamClass.Types[i] == TypePrimitive)
                    {
                        throw Mismatch(streamClass, i, "a primitive value", value.Type.Name);
                    }

                    var child = Reference(ref at);
                    member.Setter<object?>()(target, child is not { } childId ? null : value.Kind switch
                    {
                        ValueKind.String => Text(childId),
                        ValueKind.Record => MapRecord(childId, _scan.Get(childId), value.Record, depth + 1),
                        ValueKind.List => MapList(childId, _scan.Get(childId), value, depth + 1),
                        _ => MapArray(childId, _scan.Get(childId), value.Element!, depth + 1),
                    });
                    break;
            }
        }

        _objects[id] = target;
        return target;
    }

    private object MapList(int id, StreamRecord record, ValueShape shape, int depth)
    {
        if (TryShared(id, shape.Type, out var existing))
        {
            return existing;
        }

        var element = shape.Element!;
        var streamClass = record.Class ?? throw new MappingError($"the stream holds a {KindName(record.Kind)} record where a list of {element.Type.Name} belongs");
        if (streamClass.CheckedAs != shape)
        {
            if (!IsListOf(streamClass.TypeName, element))
            {
                throw new MappingError($"the stream holds a {streamClass.Describe()} where a list of {element.Type.Name} belongs");
            }

            streamClass.CheckedAs = shape;
        }

        Enter(id, depth);
        int? itemsId = null;
        int? size = null;
        var at = record.ValuesAt;
        for (var i = 0; i < streamClass.Members.Length; i++)
        {
            switch (streamClass.Members[i])
            {
                case "_items" when streamClass.Types[i] != TypePrimitive:
                    itemsId = Reference(ref at);
                    break;
                case "_size":
                    size = BinaryPrimitives.ReadInt32LittleEndian(Primitive(streamClass, i, CodeInt32, ref at));
                    break;
                default:
                    at = SkipMember(streamClass, i, at);
                    break;
            }
        }

        if (itemsId is not { } arrayId || _scan.Get(arrayId) is not { IsArray: true } items)
        {
            throw new MappingError("a list in the stream has no items array");
        }

        if (size is not { } count)
        {
            throw new MappingError("the stream does not match its record classes: a list has no _size");
        }

        var capacity = Claim(items);
        if (count < 0 || count > capacity)
        {
            throw new MappingError($"a list in the stream counts {count} items in an array of {capacity}");
        }

        object list = element.Kind switch
        {
            ValueKind.Int32 => PrimitiveList<int>(items, count, CodeInt32),
            ValueKind.Single => PrimitiveList<float>(items, count, CodeSingle),
            ValueKind.Boolean => PrimitiveList<bool>(items, count, CodeBoolean),
            ValueKind.String => TextList(items, count),
            _ => RecordList(items, count, shape, depth),
        };
        _objects[id] = list;
        return list;
    }

    private object MapArray(int id, StreamRecord record, ValueShape element, int depth)
    {
        var type = element.Type.MakeArrayType();
        if (TryShared(id, type, out var existing))
        {
            return existing;
        }

        if (!record.IsArray)
        {
            throw new MappingError($"the stream holds a {KindName(record.Kind)} record where an array of {element.Type.Name} belongs");
        }

        Enter(id, depth);
        var length = Claim(record);
        Array array;
        switch (element.Kind)
        {
            case ValueKind.Int32:
                array = Primitives<int>(record, length, CodeInt32);
                break;
            case ValueKind.Single:
                array = Primitives<float>(record, length, CodeSingle);
                break;
            case ValueKind.Boolean:
                array = Primitives<bool>(record, length, CodeBoolean);
                break;
            case ValueKind.String:
                var texts = new string?[length];
                FillTexts(record, texts);
                array = texts;
                break;
            default:
                array = Array.CreateInstance(element.Type, length);
                var elements = new Elements(this, RecordElements(record, element));
                for (var i = 0; i < length; i++)
                {
                    array.SetValue(MapElement(elements.Next(), element, depth + 1), i);
                }

                break;
        }

        _objects[id] = array;
        return array;
    }

    private List<T> PrimitiveList<T>(StreamRecord items, int size, byte code)
        where T : unmanaged
    {
        var values = PrimitiveBytes(items, code);
        var list = new List<T>(items.Length);
        CollectionsMarshal.SetCount(list, size);
        Copy(values, CollectionsMarshal.AsSpan(list));
        return list;
    }

    private T[] Primitives<T>(StreamRecord items, int length, byte code)
        where T : unmanaged
    {
        var values = PrimitiveBytes(items, code);
        var array = new T[length];
        Copy(values, array);
        return array;
    }

    // The bytes of a primitive array's values, once its element type is known to be the one asked for.
    private ReadOnlySpan<byte> PrimitiveBytes(StreamRecord items, byte code)
    {
        if (items.Element != TypePrimitive || items.Code != code)
        {
            throw new MappingError($"the stream holds an array of {ElementName(items)} where an array of {PrimitiveName(code)} belongs");
        }

        return _bytes.AsSpan(items.ValuesAt, items.Length * SizeOf(code));
    }

    private static void Copy<T>(ReadOnlySpan<byte> values, Span<T> target)
        where T : unmanaged
    {
        if (typeof(T) == typeof(bool))
        {
            // Any byte but zero is true, as the framework reads it.
            var flags = MemoryMarshal.Cast<T, bool>(target);
            for (var i = 0; i < flags.Length; i++)
            {
                flags[i] = values[i] != 0;
            }
        }
        else if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.Cast<byte, T>(values)[..target.Length].CopyTo(target);
        }
        else
        {
            var words = MemoryMarshal.Cast<T, int>(target);
            for (var i = 0; i < words.Length; i++)
            {
                words[i] = BinaryPrimitives.ReadInt32LittleEndian(values[(i * 4)..]);
            }
        }
    }

    private List<string?> TextList(StreamRecord items, int size)
    {
        var list = new List<string?>(items.Length);
        CollectionsMarshal.SetCount(list, size);
        FillTexts(items, CollectionsMarshal.AsSpan(list));
        return list;
    }

    private void FillTexts(StreamRecord items, Span<string?> texts)
    {
        if (items.Element != TypeString)
        {
            throw new MappingError($"the stream holds an array of {ElementName(items)} where an array of texts belongs");
        }

        var elements = new Elements(this, items.ValuesAt);
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = elements.Next() is { } id ? Text(id) : null;
        }
    }

    private System.Collections.IList RecordList(StreamRecord items, int size, ValueShape shape, int depth)
    {
        var elements = new Elements(this, RecordElements(items, shape.Element!));
        var list = (System.Collections.IList)Activator.CreateInstance(shape.Type, items.Length)!;
        for (var i = 0; i < size; i++)
        {
            list.Add(MapElement(elements.Next(), shape.Element!, depth + 1));
        }

        return list;
    }

    private static int RecordElements(StreamRecord items, ValueShape element) =>
        items.Element is TypeClass or TypeSystemClass or TypeObject
            ? items.ValuesAt
            : throw new MappingError($"the stream holds an array of {ElementName(items)} where an array of {element.Type.Name} records belongs");

    private object? MapElement(int? id, ValueShape element, int depth)
    {
        if (id is not { } elementId)
        {
            return null;
        }

        var record = _scan.Get(elementId);
        return record.Class is not null
            ? MapRecord(elementId, record, element.Record, depth)
            : throw new MappingError($"the stream holds a {KindName(record.Kind)} record where a {element.Record.StreamName} belongs");
    }

    private string Text(int id)
    {
        var record = _scan.Get(id);
        return record.Text ?? throw new MappingError($"the stream does not match its record classes: a {KindName(record.Kind)} record stands where a text belongs");
    }

    // A primitive member's bytes: written as the primitive its field is, either typed in the class or, for a
    // member written without a type, as a typed primitive record.
    private ReadOnlySpan<byte> Primitive(StreamClass streamClass, int member, byte code, ref int at)
    {
        var type = streamClass.Types[member];
        if (type is Untyped or TypeObject && _bytes[at] == MemberPrimitiveTyped && _bytes[at + 1] == code)
        {
            at += 2;
        }
        else if (type != TypePrimitive || streamClass.Codes[member] != code)
        {
            throw Mismatch(streamClass, member, type == TypePrimitive ? PrimitiveName(streamClass.Codes[member]) : "an object", PrimitiveName(code));
        }

        var size = SizeOf(code);
        var bytes = _bytes.AsSpan(at, size);
        at += size;
        return bytes;
    }

    private static MappingError Mismatch(StreamClass streamClass, int member, string written, string expected) =>
        new($"the stream does not match its record classes: {streamClass.Members[member]} of {streamClass.Name} holds {written} where {expected} belongs");

    // The object a member or element value stands for: the id it refers to, or that of the object written in
    // place, or null. Steps past the value.
    private int? Reference(ref int at)
    {
        while (true)
        {
            var kind = _bytes[at++];
            switch (kind)
            {
                case NrbfFormat.MemberReference:
                    at += 4;
                    return BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(at - 4));
                case ObjectNull:
                    return null;
                case BinaryLibrary:
                    var (length, textAt) = NrbfScan.TextLength(_bytes, at + 4);
                    at = textAt + length;
                    continue;
                case MemberPrimitiveTyped:
                    throw new MappingError("the stream does not match its record classes: a primitive value stands where an object belongs");
                default:
                    var id = BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(at));
                    at = _scan.Get(id).End;
                    return id;
            }
        }
    }

    private int SkipMember(StreamClass streamClass, int member, int at)
    {
        if (streamClass.Types[member] == TypePrimitive)
        {
            return SkipPrimitive(streamClass.Codes[member], at);
        }

        if (_bytes[at] == MemberPrimitiveTyped)
        {
            return SkipPrimitive(_bytes[at + 1], at + 2);
        }

        _ = Reference(ref at);
        return at;
    }

    private int SkipPrimitive(byte code, int at)
    {
        var size = SizeOf(code);
        if (size > 0)
        {
            return at + size;
        }

        if (code == 5)
        {
            var (length, textAt) = NrbfScan.TextLength(_bytes, at);
            return textAt + length;
        }

        // A char is one UTF-8 sequence; its first byte says how long.
        var lead = _bytes[at];
        return at + (lead < 0x80 ? 1 : lead >= 0xF0 ? 4 : lead >= 0xE0 ? 3 : 2);
    }

    private static string ElementName(StreamRecord items) => items.Element switch
    {
        TypePrimitive => PrimitiveName(items.Code),
        TypeString => "System.String",
        TypeObject => "System.Object",
        _ => items.ElementClass ?? "arrays",
    };

    private static string PrimitiveName(byte code) => code switch
    {
        CodeBoolean => "Boolean",
        CodeInt32 => "Int32",
        CodeSingle => "Single",
        _ => "primitive type " + code,
    };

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

    private int Claim(StreamRecord record)
    {
        var length = record.Length;
        _slotsLeft -= length;
        if (_slotsLeft < 0)
        {
            throw new MappingError($"the stream's arrays claim more items than a file of its size can hold (an array of {length})");
        }

        return length;
    }

    private bool TryShared(int id, Type type, out object value)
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
    private void Enter(int id, int depth, bool isRecord = false)
    {
        if (isRecord && depth > GraphCheck.MaxDepth)
        {
            throw new MappingError($"the stream's objects nest deeper than {GraphCheck.MaxDepth} levels");
        }

        _objects[id] = InProgress;
    }

    // The slots of an array of texts or records, one by one: the id of each slot's object, or null.
    private struct Elements(NrbfReader reader, int at)
    {
        private int _at = at;
        private int _nulls;

        public int? Next()
        {
            if (_nulls > 0)
            {
                _nulls--;
                return null;
            }

            var bytes = reader._bytes;
            while (bytes[_at] == BinaryLibrary)
            {
                var (length, textAt) = NrbfScan.TextLength(bytes, _at + 5);
                _at = textAt + length;
            }

            switch (bytes[_at])
            {
                case ObjectNullMultiple256:
                    _nulls = bytes[_at + 1] - 1;
                    _at += 2;
                    return null;
                case ObjectNullMultiple:
                    _nulls = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(_at + 1)) - 1;
                    _at += 5;
                    return null;
                default:
                    return reader.Reference(ref _at);
            }
        }
    }

    // Errors of the mapping itself, as opposed to a stream that is not MS-NRBF.
    private sealed class MappingError(string message, Exception? inner = null) : SerializationException(message, inner);
}
