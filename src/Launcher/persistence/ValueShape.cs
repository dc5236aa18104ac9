namespace HotBag.Launcher.Persistence;

internal enum ValueKind
{
    Int32,
    Single,
    Boolean,
    String,
    Record,
    List,
    Array,
}

/// <summary>What one member or element holds, and how the stream names it.</summary>
internal sealed class ValueShape
{
    private const string CoreLibrary = ", mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string ListName = "System.Collections.Generic.List`1";

    private static readonly ValueShape Int32Shape = new(ValueKind.Int32, typeof(int), null);
    private static readonly ValueShape SingleShape = new(ValueKind.Single, typeof(float), null);
    private static readonly ValueShape BooleanShape = new(ValueKind.Boolean, typeof(bool), null);
    private static readonly ValueShape StringShape = new(ValueKind.String, typeof(string), null);

    private RecordShape? _record;
    private System.Reflection.PropertyInfo? _capacity;

    private ValueShape(ValueKind kind, Type type, ValueShape? element)
    {
        Kind = kind;
        Type = type;
        Element = element;
    }

    public ValueKind Kind { get; }

    public Type Type { get; }

    /// <summary>The element of a list or array.</summary>
    public ValueShape? Element { get; }

    public bool IsPrimitive => Kind is ValueKind.Int32 or ValueKind.Single or ValueKind.Boolean;

    /// <summary>The record's shape; looked up on first use so that records may refer to each other.</summary>
    public RecordShape Record => _record ??= RecordShape.Of(Type);

    /// <summary>MS-NRBF PrimitiveTypeEnum of a primitive value.</summary>
    public byte PrimitiveCode => Kind switch
    {
        ValueKind.Boolean => NrbfFormat.CodeBoolean,
        ValueKind.Int32 => NrbfFormat.CodeInt32,
        ValueKind.Single => NrbfFormat.CodeSingle,
        _ => throw new InvalidOperationException(Kind + " is not a primitive"),
    };

    /// <summary>The core-library name of a primitive or text element, as older runtimes wrote it.</summary>
    public string SystemName => Kind switch
    {
        ValueKind.Boolean => "System.Boolean",
        ValueKind.Int32 => "System.Int32",
        ValueKind.Single => "System.Single",
        ValueKind.String => "System.String",
        _ => throw new InvalidOperationException(Kind + " has no system name"),
    };

    /// <summary>The generic list's stream name, with its element named the way earlier files name it.</summary>
    public string ListTypeName
    {
        get
        {
            var element = Element!;
            var argument = element.Kind == ValueKind.Record
                ? element.Record.StreamName + ", " + element.Record.LibraryName
                : element.SystemName + CoreLibrary;
            return ListName + "[[" + argument + "]]";
        }
    }

    public static string GenericListName => ListName;

    public int CapacityOf(object list) => (int)(_capacity ??= Type.GetProperty(nameof(List<>.Capacity))!).GetValue(list)!;

    /// <summary>The shape of a member type, or null when the stream format cannot hold it.</summary>
    public static ValueShape? For(Type type)
    {
        if (type == typeof(int))
        {
            return Int32Shape;
        }

        if (type == typeof(float))
        {
            return SingleShape;
        }

        if (type == typeof(bool))
        {
            return BooleanShape;
        }

        if (type == typeof(string))
        {
            return StringShape;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = ElementFor(type.GetGenericArguments()[0]);
            return element is null ? null : new ValueShape(ValueKind.List, type, element);
        }

        if (type.IsSZArray)
        {
            var element = ElementFor(type.GetElementType()!);
            return element is null ? null : new ValueShape(ValueKind.Array, type, element);
        }

        // Framework classes (dictionaries, sets, other collections) are not records, whatever their attributes say.
        var record = RecordShape.IsCandidate(type) && !type.IsGenericType && type.Assembly != typeof(object).Assembly;
        return record ? new ValueShape(ValueKind.Record, type, null) : null;
    }

    // Lists and arrays hold plain values or records, never other lists or arrays.
    private static ValueShape? ElementFor(Type type)
    {
        var shape = For(type);
        return shape is null || shape.Kind is ValueKind.List or ValueKind.Array ? null : shape;
    }
}
