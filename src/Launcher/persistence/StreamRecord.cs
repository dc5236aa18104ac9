namespace HotBag.Launcher.Persistence;

/// <summary>
/// One object of an MS-NRBF stream as the first pass found it: its record kind, where its member values or
/// elements start and where it ends, and what it is (its class, its text, or its elements' type and count).
/// Kept small, since a stream of texts has one per text.
/// </summary>
internal struct StreamRecord(byte kind, int valuesAt, int length, object? info)
{
    // The class of a class record, the text of a text record, the element class name of an array of records.
    private readonly object? _info = info;

    /// <summary>The record type; 0 (the header's) for no record.</summary>
    public byte Kind { get; } = kind;

    public int ValuesAt { get; } = valuesAt;

    /// <summary>Just past the record and everything written inside it.</summary>
    public int End { get; set; }

    /// <summary>The number of slots of an array.</summary>
    public int Length { get; } = length;

    /// <summary>An array's element type (a binary type) and its primitive code.</summary>
    public byte Element { get; init; }

    public byte Code { get; init; }

    public readonly StreamClass? Class => _info as StreamClass;

    public readonly string? Text => Kind == NrbfFormat.BinaryObjectString ? (string?)_info : null;

    public readonly string? ElementClass => Kind == NrbfFormat.BinaryArray ? _info as string : null;

    public readonly bool IsArray => Kind is NrbfFormat.BinaryArray or NrbfFormat.ArraySinglePrimitive or NrbfFormat.ArraySingleObject or NrbfFormat.ArraySingleString;
}
