/*
 * Writes a serialized object graph by hand, one record or bare value per call, into a single
 * in-memory stream. Each writer method appends its bytes and returns the same instance, so a chain
 * of calls reads in stream order: header first, then the records, the end marker, and finally the
 * finished bytes. Class records declare their members through Member, and the values must follow
 * in the declared order. Ids, lengths and order are written as given and never checked, which is
 * what lets a test build a broken stream.
 */
using System.Text;

namespace HotBag.Launcher.Tests.Persistence;

/// <summary>
/// Hand-made MS-NRBF streams, record by record, for files our writer never makes: other libraries, other
/// id orders, shared arrays, damaged lengths.
/// </summary>
internal sealed class NrbfBytes
{
    public const string CoreLib = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    /// <summary>
    /// From here to PrimitiveArray the codes say what kind of member or element is declared.
    /// </summary>
    public const byte Primitive = 0;
    public const byte String = 1;
    public const byte SystemClassType = 3;
    public const byte ClassType = 4;
    public const byte StringArray = 6;
    public const byte PrimitiveArray = 7;
    /// <summary>
    /// Int32 and Single belong to a second numbering, the primitive types, and are written after a
    /// Primitive or PrimitiveArray code or in the head of a primitive array.
    /// </summary>
    public const byte Int32 = 8;
    public const byte Single = 11;

    private readonly MemoryStream _bytes = new();
    private readonly BinaryWriter _out;

    /// <summary>
    /// The writer stores numbers little-endian, and strings as a 7-bit encoded byte count followed
    /// by UTF-8 bytes, which is the layout the format uses.
    /// </summary>
    public NrbfBytes() => _out = new BinaryWriter(_bytes, new UTF8Encoding(false));

    /// <summary>
    /// ListOf("System.Int32") gives the generic list name with its element qualified by the core
    /// library, as the format spells closed generic types.
    /// </summary>
    public static string ListOf(string element) => $"System.Collections.Generic.List`1[[{element}, {CoreLib}]]";

    /// <summary>
    /// Takes 17 bytes: the record code, the id of the root object, the header id -1, then version
    /// 1.0 as two integers.
    /// </summary>
    public NrbfBytes Header(int rootId = 1)
    {
        _out.Write((byte)0);
        _out.Write(rootId);
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);
        return this;
    }

    /// <summary>
    /// Class records name their library by this id, so a well-formed stream defines it before the
    /// first class that uses it.
    /// </summary>
    public NrbfBytes Library(int id, string name)
    {
        _out.Write((byte)12);
        _out.Write(id);
        _out.Write(name);
        return this;
    }

    /// <summary>A class record's head; the member values follow with the value writers.</summary>
    public NrbfBytes Class(int id, string name, int libraryId, params Member[] members)
    {
        _out.Write((byte)5);
        ClassInfo(id, name, members);
        // The library id closes the record, after all member types; a system class record has
        // none.
        _out.Write(libraryId);
        return this;
    }

    /// <summary>
    /// Differs from Class in the record code and the absent library id, because the type is taken
    /// to live in the core library.
    /// </summary>
    public NrbfBytes SystemClass(int id, string name, params Member[] members)
    {
        _out.Write((byte)4);
        ClassInfo(id, name, members);
        return this;
    }

    /// <summary>
    /// Reuses the member names and types of the earlier class record whose object id is metadataId,
    /// so the values follow at once.
    /// </summary>
    public NrbfBytes ClassWithId(int id, int metadataId)
    {
        _out.Write((byte)1);
        _out.Write(id);
        _out.Write(metadataId);
        return this;
    }

    /// <summary>A list of Int32 with its members' values: a reference to its items array, the count, the version.</summary>
    public NrbfBytes IntList(int id, int itemsId, int size) =>
        SystemClass(id, ListOf("System.Int32"), Member.PrimitiveArrayOf("_items", Int32), Member.Int("_size"), Member.Int("_version")).Ref(itemsId).Int(size).Int(0);

    /// <summary>
    /// The items array is only referenced here, so the caller must write it as a record of its own
    /// under itemsId. The size is independent of that array's length and may disagree with it.
    /// </summary>
    public NrbfBytes StringList(int id, int itemsId, int size) =>
        SystemClass(id, ListOf("System.String"), new Member("_items", StringArray), Member.Int("_size"), Member.Int("_version")).Ref(itemsId).Int(size).Int(0);

    /// <summary>
    /// Elements are bare integers without record codes: three values take 10 bytes of head and 12
    /// of data.
    /// </summary>
    public NrbfBytes IntArray(int id, params int[] values)
    {
        _out.Write((byte)15);
        _out.Write(id);
        _out.Write(values.Length);
        _out.Write(Int32);
        foreach (var v in values)
        {
            _out.Write(v);
        }

        return this;
    }

    /// <summary>The head of an array of Int32 that claims a length; its values, if any, follow with <see cref="Int"/>.</summary>
    public NrbfBytes IntArrayHead(int id, int length)
    {
        _out.Write((byte)15);
        _out.Write(id);
        _out.Write(length);
        _out.Write(Int32);
        return this;
    }

    /// <summary>
    /// Elements follow as records, through Str, Ref, Null or Nulls, and should add up to the length
    /// unless the test wants a mismatch.
    /// </summary>
    public NrbfBytes StringArrayHead(int id, int length)
    {
        _out.Write((byte)17);
        _out.Write(id);
        _out.Write(length);
        return this;
    }

    public NrbfBytes ClassArrayHead(int id, int length, string elementName, int libraryId)
    {
        _out.Write((byte)7);
        _out.Write(id);
        // Zero marks a plain single-dimension array; the rank of 1 and its one length follow.
        _out.Write((byte)0);
        _out.Write(1);
        _out.Write(length);
        _out.Write(ClassType);
        _out.Write(elementName);
        _out.Write(libraryId);
        return this;
    }

    /// <summary>
    /// Four bare bytes with no record code, valid only where the declared type already tells the
    /// reader to expect an integer.
    /// </summary>
    public NrbfBytes Int(int value)
    {
        _out.Write(value);
        return this;
    }

    public NrbfBytes Float(float value)
    {
        _out.Write(value);
        return this;
    }

    /// <summary>
    /// Defines the string under an id, so that a later Ref can share it.
    /// </summary>
    public NrbfBytes Str(int id, string value)
    {
        _out.Write((byte)6);
        _out.Write(id);
        _out.Write(value);
        return this;
    }

    /// <summary>
    /// The target may come later in the stream, as with the lists above, whose items arrays are
    /// written after them.
    /// </summary>
    public NrbfBytes Ref(int id)
    {
        _out.Write((byte)9);
        _out.Write(id);
        return this;
    }

    public NrbfBytes Null()
    {
        _out.Write((byte)10);
        return this;
    }

    /// <summary>
    /// One record stands for a run of null elements: Nulls(3) fills three array slots with five
    /// bytes.
    /// </summary>
    public NrbfBytes Nulls(int count)
    {
        _out.Write((byte)14);
        _out.Write(count);
        return this;
    }

    public NrbfBytes End()
    {
        _out.Write((byte)11);
        return this;
    }

    /// <summary>
    /// Adds the bytes without a length or record code, for content no other method can produce.
    /// </summary>
    public NrbfBytes Raw(params byte[] bytes)
    {
        _out.Write(bytes);
        return this;
    }

    public byte[] ToArray()
    {
        _out.Flush();
        return _bytes.ToArray();
    }

    /// <summary>
    /// The layout goes by column, hence three passes over the members. An integer a and a string b
    /// give 2, "a", "b", then codes 0 and 1, then only the 8 that belongs to a.
    /// </summary>
    private void ClassInfo(int id, string name, Member[] members)
    {
        _out.Write(id);
        _out.Write(name);
        _out.Write(members.Length);
        foreach (var m in members)
        {
            _out.Write(m.Name);
        }

        foreach (var m in members)
        {
            _out.Write(m.BinaryType);
        }

        foreach (var m in members)
        {
            m.WriteInfo(_out);
        }
    }

    internal sealed record Member(string Name, byte BinaryType, byte PrimitiveType = 0, string? ClassName = null, int LibraryId = 0)
    {
        public static Member Int(string name) => new(name, Primitive, Int32);

        public static Member Float(string name) => new(name, Primitive, Single);

        public static Member Text(string name) => new(name, String);

        public static Member PrimitiveArrayOf(string name, byte primitive) => new(name, PrimitiveArray, primitive);

        public static Member List(string name, string element) => new(name, SystemClassType, ClassName: ListOf(element));

        public static Member Record(string name, string className, int libraryId) => new(name, ClassType, ClassName: className, LibraryId: libraryId);

        public void WriteInfo(BinaryWriter w)
        {
            // String and StringArray fall through without output, since their code alone describes
            // them fully; an extra byte here would shift everything after it.
            switch (BinaryType)
            {
                case Primitive or PrimitiveArray:
                    w.Write(PrimitiveType);
                    break;
                case SystemClassType:
                    w.Write(ClassName!);
                    break;
                case ClassType:
                    w.Write(ClassName!);
                    w.Write(LibraryId);
                    break;
            }
        }
    }
}
