/*
 * Names the byte values of three separate number spaces, which overlap: 8 is MemberPrimitiveTyped
 * as a record type but Int32 as a primitive code, so a byte has meaning only by its place in the
 * stream. KindName accepts any byte, which suits error messages, while SizeOf throws
 * NrbfScan.Damaged for a code it does not list, such as 4 or 17. Its 0 means that a length cannot
 * be had by multiplying and the values must be walked one by one.
 */
namespace HotBag.Launcher.Persistence;

/// <summary>The numbers MS-NRBF gives its record types, binary types and primitive types, for the writer and the reader alike.</summary>
internal static class NrbfFormat
{
    public const byte SerializedStreamHeader = 0;
    /// <summary>
    /// Carries no member names; it points by id to an earlier class record that has them.
    /// </summary>
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembers = 2;
    public const byte ClassWithMembers = 3;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberPrimitiveTyped = 8;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    /// <summary>
    /// A run of nulls counted in one byte; ObjectNullMultiple counts in an Int32.
    /// </summary>
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;
    public const byte ArraySinglePrimitive = 15;
    public const byte ArraySingleObject = 16;
    public const byte ArraySingleString = 17;

    // BinaryTypeEnumeration, and a mark of our own for the members of classes written without types.
    public const byte TypePrimitive = 0;
    public const byte TypeString = 1;
    public const byte TypeObject = 2;
    public const byte TypeSystemClass = 3;
    public const byte TypeClass = 4;
    public const byte TypeObjectArray = 5;
    public const byte TypeStringArray = 6;
    public const byte TypePrimitiveArray = 7;
    /// <summary>
    /// Lies outside the format's 0 to 7, so it cannot collide with a type read from a stream.
    /// </summary>
    public const byte Untyped = 0xFF;

    public const byte CodeBoolean = 1;
    public const byte CodeInt32 = 8;
    public const byte CodeSingle = 11;

    /// <summary>
    /// Header, MessageEnd and BinaryLibrary have no case here, so 12 gives "record type 12".
    /// </summary>
    public static string KindName(byte kind) => kind switch
    {
        ClassWithId => "ClassWithId",
        SystemClassWithMembers => "SystemClassWithMembers",
        ClassWithMembers => "ClassWithMembers",
        SystemClassWithMembersAndTypes => "SystemClassWithMembersAndTypes",
        ClassWithMembersAndTypes => "ClassWithMembersAndTypes",
        BinaryObjectString => "BinaryObjectString",
        BinaryArray => "BinaryArray",
        MemberPrimitiveTyped => "MemberPrimitiveTyped",
        MemberReference => "MemberReference",
        ObjectNull => "ObjectNull",
        ObjectNullMultiple256 => "ObjectNullMultiple256",
        ObjectNullMultiple => "ObjectNullMultiple",
        ArraySinglePrimitive => "ArraySinglePrimitive",
        ArraySingleObject => "ArraySingleObject",
        ArraySingleString => "ArraySingleString",
        _ => "record type " + kind,
    };

    /// <summary>The byte size of one primitive value, or 0 for the ones of varying size (char, decimal).</summary>
    public static int SizeOf(byte code) => code switch
    {
        1 or 2 or 10 => 1,
        7 or 14 => 2,
        8 or 11 or 15 => 4,
        6 or 9 or 12 or 13 or 16 => 8,
        3 or 5 => 0,
        _ => throw new NrbfScan.Damaged($"unknown primitive type {code}"),
    };
}
