using System.Buffers.Binary;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static HotBag.Launcher.Persistence.NrbfFormat;

namespace HotBag.Launcher.Persistence;

/// <summary>
/// The first pass over one MS-NRBF stream: walks every record once, checks its layout against the bytes
/// that are there, and notes where each object's values stand, so that the mapping can follow references
/// in any order without a record object per value. Only the record kinds that class records, texts, lists
/// and arrays of them need are read; every length and count is checked against the bytes left before it is
/// used, and nothing is allocated for a count the stream only claims.
/// </summary>
internal sealed class NrbfScan
{
    // Records written inside other records, as MS-NRBF allows, nest only this deep.
    private const int MaxInlineDepth = 64;

    private readonly byte[] _bytes;

    // Writers number objects from 1 up, so records are kept by id in an array; an id beyond what a stream of
    // this size could number goes to the table beside it.
    private StreamRecord[] _byId;
    private Dictionary<int, StreamRecord>? _others;
    private readonly Dictionary<int, string> _libraries = [];
    private int _at;

    private NrbfScan(byte[] bytes)
    {
        _bytes = bytes;

        // About one object per eight bytes, as a save of texts and numbers has; it grows if there are more.
        _byId = new StreamRecord[Math.Clamp(bytes.Length / 8, 16, 1 << 16)];
    }

    public byte[] Bytes => _bytes;

    public int RootId { get; private set; }

    /// <summary>Every class the stream describes, once each, for the allow-list check.</summary>
    public List<StreamClass> Classes { get; } = [];

    /// <summary>Reads the whole stream up to its end record. Throws <see cref="Damaged"/> for anything it cannot read.</summary>
    public static NrbfScan Read(byte[] bytes)
    {
        var scan = new NrbfScan(bytes);
        scan.ReadHeader();
        while (true)
        {
            var kind = scan.Byte();
            if (kind == MessageEnd)
            {
                // Bytes an older, longer stream left behind are never read.
                break;
            }

            if (kind == BinaryLibrary)
            {
                scan.ReadLibrary();
                continue;
            }

            scan.ReadObject(kind, 0);
        }

        return scan;
    }

    /// <summary>The record a reference names; a reference to no record is a damaged stream.</summary>
    public ref readonly StreamRecord Get(int id)
    {
        ref var record = ref Find(id);
        if (Unsafe.IsNullRef(ref record) || record.Kind == 0)
        {
            throw new Damaged($"a reference to the object {id}, which the stream does not hold");
        }

        return ref record;
    }

    private ref StreamRecord Find(int id) =>
        ref (uint)id < (uint)_byId.Length ? ref _byId[id] : ref _others is null ? ref Unsafe.NullRef<StreamRecord>() : ref CollectionsMarshal.GetValueRefOrNullRef(_others, id);

    private void ReadHeader()
    {
        if (Byte() != 0)
        {
            throw new Damaged("it does not start with a stream header");
        }

        RootId = Int();
        _ = Int();
        var major = Int();
        var minor = Int();
        if (major != 1 || minor != 0)
        {
            throw new Damaged($"its header has version {major}.{minor}, not 1.0");
        }
    }

    private void ReadLibrary()
    {
        var id = Int();
        var name = Text();

        // Only the library's simple name is shown in messages; it never decides which class a record is.
        var comma = name.IndexOf(',', StringComparison.Ordinal);
        _libraries[id] = (comma < 0 ? name : name[..comma]).Trim();
    }

    // One object record and every record written inside it; its id is noted with where its values stand.
    private void ReadObject(byte kind, int depth)
    {
        if (depth > MaxInlineDepth)
        {
            throw new Damaged($"records written inside each other nest deeper than {MaxInlineDepth} levels");
        }

        int id;
        switch (kind)
        {
            case ClassWithId:
                id = Int();
                var metadataId = Int();
                ref var m = ref Find(metadataId);
                var described = !Unsafe.IsNullRef(ref m) && m.Class is not null
                    ? m.Class
                    : throw new Damaged($"a class record refers to the class description {metadataId}, which the stream does not hold before it");
                Add(id, new StreamRecord(kind, _at, 0, described));
                SkipMembers(described, depth);
                break;
            case SystemClassWithMembers or ClassWithMembers or SystemClassWithMembersAndTypes or ClassWithMembersAndTypes:
                id = Int();
                var streamClass = ReadClass(kind);
                Add(id, new StreamRecord(kind, _at, 0, streamClass));
                SkipMembers(streamClass, depth);
                break;
            case BinaryObjectString:
                id = Int();
                var text = Text();
                Add(id, new StreamRecord(kind, _at, 0, text));
                break;
            case ArraySinglePrimitive:
                id = Int();
                var length = Length();
                var code = Byte();
                Add(id, new StreamRecord(kind, _at, length, null) { Element = TypePrimitive, Code = code });
                SkipPrimitives(code, length);
                break;
            case ArraySingleObject or ArraySingleString:
                id = Int();
                length = Length();
                Add(id, new StreamRecord(kind, _at, length, null) { Element = kind == ArraySingleString ? TypeString : TypeObject });
                SkipElements(length, depth);
                break;
            case BinaryArray:
                id = ReadBinaryArray(depth);
                break;
            default:
                throw new Damaged($"a {KindName(kind)} record stands where an object record belongs");
        }

        // Where the record ends, so that the mapping can step over one written inside another.
        Find(id).End = _at;
    }

    private int ReadBinaryArray(int depth)
    {
        var id = Int();
        var arrayKind = Byte();
        var rank = Int();
        if (arrayKind != 0 || rank != 1)
        {
            throw new Damaged("it holds a multi-dimensional array where a list or array belongs");
        }

        var length = Length();
        var type = Byte();
        var (code, className) = ReadAdditionalInfo(type);
        Add(id, new StreamRecord(BinaryArray, _at, length, className) { Element = type, Code = code });
        if (type == TypePrimitive)
        {
            SkipPrimitives(code, length);
        }
        else
        {
            SkipElements(length, depth);
        }

        return id;
    }

    private StreamClass ReadClass(byte kind)
    {
        var name = Text();
        var count = Int();
        if (count < 0 || count > _bytes.Length - _at)
        {
            throw new Damaged($"a class claims {count} members");
        }

        var members = new string[count];
        for (var i = 0; i < count; i++)
        {
            members[i] = Text();
        }

        var types = new byte[count];
        var codes = new byte[count];
        var classNames = new string?[count];
        if (kind is SystemClassWithMembersAndTypes or ClassWithMembersAndTypes)
        {
            for (var i = 0; i < count; i++)
            {
                types[i] = Byte();
            }

            for (var i = 0; i < count; i++)
            {
                (codes[i], classNames[i]) = ReadAdditionalInfo(types[i]);
            }
        }
        else
        {
            types.AsSpan().Fill(Untyped);
        }

        string? library = null;
        if (kind is ClassWithMembers or ClassWithMembersAndTypes)
        {
            var libraryId = Int();
            library = _libraries.TryGetValue(libraryId, out var l) ? l : throw new Damaged($"a class names the library {libraryId}, which the stream does not hold before it");
        }

        if (!TypeName.TryParse(name, out var typeName))
        {
            throw new Damaged($"\"{name}\" is not a class name");
        }

        var streamClass = new StreamClass(name, typeName, library, members, types, codes, classNames);
        Classes.Add(streamClass);
        return streamClass;
    }

    private (byte Code, string? ClassName) ReadAdditionalInfo(byte type)
    {
        switch (type)
        {
            case TypePrimitive or TypePrimitiveArray:
                var code = Byte();
                _ = SizeOf(code);
                return (code, null);
            case TypeSystemClass:
                return (0, Text());
            case TypeClass:
                var name = Text();
                _ = Int();
                return (0, name);
            case TypeString or TypeObject or TypeObjectArray or TypeStringArray:
                return (0, null);
            default:
                throw new Damaged($"unknown member type {type}");
        }
    }

    private void SkipMembers(StreamClass streamClass, int depth)
    {
        for (var i = 0; i < streamClass.Types.Length; i++)
        {
            if (streamClass.Types[i] == TypePrimitive)
            {
                SkipPrimitives(streamClass.Codes[i], 1);
            }
            else
            {
                SkipValue(depth, allowNullRuns: false);
            }
        }
    }

    private void SkipElements(int length, int depth)
    {
        var filled = 0L;
        while (filled < length)
        {
            var taken = SkipValue(depth, allowNullRuns: true);
            if (filled + taken > length)
            {
                throw new Damaged($"a run of {taken} nulls goes past the end of an array of {length}");
            }

            filled += taken;
        }
    }

    // One value record: a reference, a null or a run of them, a typed primitive, or an object written in place.
    // Returns how many slots it fills.
    private int SkipValue(int depth, bool allowNullRuns)
    {
        var kind = Byte();
        switch (kind)
        {
            case NrbfFormat.MemberReference:
                _ = Int();
                return 1;
            case ObjectNull:
                return 1;
            case ObjectNullMultiple256 when allowNullRuns:
                var few = Byte();
                return few > 0 ? few : throw new Damaged("a run of 0 nulls");
            case ObjectNullMultiple when allowNullRuns:
                var count = Int();
                return count > 0 ? count : throw new Damaged($"a run of {count} nulls");
            case MemberPrimitiveTyped:
                SkipPrimitives(Byte(), 1);
                return 1;
            case BinaryLibrary:
                ReadLibrary();
                return SkipValue(depth, allowNullRuns);
            default:
                ReadObject(kind, depth + 1);
                return 1;
        }
    }

    private void SkipPrimitives(byte code, int count)
    {
        var size = SizeOf(code);
        if (size > 0)
        {
            if ((long)size * count > _bytes.Length - _at)
            {
                throw new Damaged($"an array of {count} values runs past the end of the stream");
            }

            _at += size * count;
            return;
        }

        for (var i = 0; i < count; i++)
        {
            if (code == 5)
            {
                _ = Text();
            }
            else
            {
                // A char is one UTF-8 sequence; its first byte says how long.
                var lead = Byte();
                _at += lead < 0x80 ? 0 : lead >= 0xF0 ? 3 : lead >= 0xE0 ? 2 : 1;
                Need(0);
            }
        }
    }

    private void Add(int id, StreamRecord record)
    {
        // Every record with an id takes at least five bytes, so a writer that numbers its records never
        // needs an id beyond a fifth of the stream's length.
        if (id >= _byId.Length && id <= _bytes.Length / 5)
        {
            Array.Resize(ref _byId, Math.Min(Math.Max(_byId.Length * 2, id + 1), (_bytes.Length / 5) + 1));
        }

        if ((uint)id < (uint)_byId.Length)
        {
            if (_byId[id].Kind != 0)
            {
                throw new Damaged($"two objects have the id {id}");
            }

            _byId[id] = record;
        }
        else if (!(_others ??= []).TryAdd(id, record))
        {
            throw new Damaged($"two objects have the id {id}");
        }
    }

    private int Length()
    {
        var length = Int();
        return length >= 0 ? length : throw new Damaged($"an array of {length} items");
    }

    private void Need(int count)
    {
        if (count > _bytes.Length - _at || _at > _bytes.Length)
        {
            throw new Damaged("it ends before its end record");
        }
    }

    private byte Byte()
    {
        Need(1);
        return _bytes[_at++];
    }

    private int Int()
    {
        Need(4);
        var value = BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(_at));
        _at += 4;
        return value;
    }

    private string Text()
    {
        var (length, at) = TextLength(_bytes, _at);
        _at = at;
        Need(length);
        var text = Encoding.UTF8.GetString(_bytes, _at, length);
        _at += length;
        return text;
    }

    /// <summary>A length-prefixed text's byte length and where its bytes start: at most five bytes of seven bits each.</summary>
    public static (int Length, int At) TextLength(byte[] bytes, int at)
    {
        var length = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= bytes.Length)
            {
                throw new Damaged("it ends before its end record");
            }

            var b = bytes[at++];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return length >= 0 && length <= bytes.Length - at ? (length, at) : throw new Damaged($"a text of {length} bytes runs past the end of the stream");
            }
        }

        throw new Damaged("a text's length is not a number");
    }

    /// <summary>A stream that is not MS-NRBF as written, or cut short.</summary>
    public sealed class Damaged(string message) : System.Runtime.Serialization.SerializationException("the stream is damaged: " + message);
}
