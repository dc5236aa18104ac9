namespace HotBag.Launcher.Persistence;

/// <summary>
/// One object of an MS-NRBF stream as the first pass found it: its record kind, where its member values or
/// elements start, and what it is (its class, its text, or its elements' type and count).
/// </summary>
internal struct StreamRecord(byte kind, int valuesAt, int length, StreamClass? streamClass)
{
    public byte Kind { get; } = kind;

    public int ValuesAt { get; } = valuesAt;

    /// <summary>Just past the record and everything written inside it.</summary>
    public int End { get; set; }

    /// <summary>The number of slots of an array.</summary>
    public int Length { get; } = length;

    /// <summary>The class of a class record.</summary>
    public StreamClass? Class { get; } = streamClass;

    public string? Text { get; init; }

    /// <summary>An array's element type (a binary type), its primitive code, and its class name if any.</summary>
    public byte Element { get; init; }

    public byte Code { get; init; }

    public string? ElementClass { get; init; }

    public readonly bool IsArray => Kind is NrbfScan.BinaryArray or NrbfScan.ArraySinglePrimitive or NrbfScan.ArraySingleObject or NrbfScan.ArraySingleString;
}
