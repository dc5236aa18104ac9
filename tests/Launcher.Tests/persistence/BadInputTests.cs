/*
 * Feeds damaged streams to GameSaveData and checks that each ends in a SerializationException with
 * a useful message. One test cuts a real save short; the others build streams record by record
 * with NrbfBytes, write them into the test's SaveFolder and read them through readTable. Two
 * theories take their streams from static tables, one checked for the reason given and one for
 * memory use, and the last two tests build deep nesting in loops. The constructor registers Chain
 * first, since streams with that root would otherwise be refused for their class alone.
 */
using System.Runtime.Serialization;
using HotBag.Launcher.Persistence;
using static HotBag.Launcher.Tests.Persistence.NrbfBytes;

namespace HotBag.Launcher.Tests.Persistence;

/// <summary>Damaged and hostile streams: each is a clear error naming the file, in bounded memory and time.</summary>
[Collection(PersistenceCollection.Name)]
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// The known classes match by name whatever library a stream gives, so this one need not exist;
    /// its short name L shows up in messages about unknown classes.
    /// </summary>
    private const string Lib = "L, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// Must equal the full name of the registered Chain class, because the reader finds record
    /// classes by the name in the stream. A stale name would turn the cycle and nesting cases into
    /// unknown-class errors.
    /// </summary>
    private const string ChainName = "HotBag.Launcher.Tests.Persistence.Chain";

    private readonly SaveFolder _folder = new();

    public BadInputTests() => GameSaveData.registerType(typeof(Chain));

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void EveryTruncationOfAGoodSaveIsAnErrorNamingTheFile()
    {
        GameSaveData.save(SaveSamples.Full());
        var good = File.ReadAllBytes(_folder.SavePath);

        // Starts at 1 because an empty file counts as no save and reads as null, and stops one
        // byte short of the whole stream, which would read well. The last round lacks just the
        // final byte, so even a missing end record has to be noticed.
        for (var length = 1; length < good.Length; length++)
        {
            File.WriteAllBytes(_folder.SavePath, good[..length]);
            var error = Assert.Throws<SerializationException>(GameSaveData.read);
            Assert.StartsWith("cannot read " + _folder.SavePath + ": ", error.Message);
        }
    }

    /// <summary>
    /// Each row holds a label, a stream and a piece of the expected message. Builder calls write
    /// records in order, and id 2 usually goes to the library, so objects are numbered 1, 3, 4. In
    /// "a count beyond the items", for example, IntList(3, 4, 5) is list 3 with its items in array
    /// 4 and a size of 5, while IntArray(4, 1, 2) gives that array two items. A new row should be
    /// well formed apart from its one fault, or another check may answer first with a different
    /// message.
    /// </summary>
    public static TheoryData<string, byte[], string> Hostile => new()
    {
        {
            "unknown root class",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "System.Diagnostics.Process", 2).End().ToArray(),
            "System.Diagnostics.Process, L"
        },
        {
            "unknown class inside an allowed one",
            new NrbfBytes().Header().Library(2, Lib).Class(1, ChainName, 2, Member.Record("next", "Evil.Payload", 2)).Ref(3).Class(3, "Evil.Payload", 2).End().ToArray(),
            "Evil.Payload"
        },
        {
            "an unknown class that no member reaches",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.Text("<version>k__BackingField")).Ref(3)
                .Class(4, "Evil.Gadget", 2).Str(3, "v").End().ToArray(),
            "Evil.Gadget"
        },
        {
            "a list of an unknown class",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2).SystemClass(3, "System.Collections.Generic.List`1[[Evil.Gadget, L]]").End().ToArray(),
            "Evil.Gadget"
        },
        {
            "a text where an integer belongs",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.Text("<mapid>k__BackingField")).Str(3, "x").End().ToArray(),
            "does not match"
        },
        {
            "a list of texts where a list of integers belongs",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.List("<addEquipList>k__BackingField", "System.String"))
                .Ref(3).StringList(3, 4, 0).StringArrayHead(4, 0).End().ToArray(),
            "where a list of Int32 belongs"
        },
        {
            "a count beyond the items",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.List("<addEquipList>k__BackingField", "System.Int32"))
                .Ref(3).IntList(3, 4, 5).IntArray(4, 1, 2).End().ToArray(),
            "counts 5 items in an array of 2"
        },
        {
            "a negative count",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.List("<addEquipList>k__BackingField", "System.Int32"))
                .Ref(3).IntList(3, 4, -1).IntArray(4, 1).End().ToArray(),
            "counts -1 items"
        },
        {
            "a reference cycle",
            new NrbfBytes().Header().Library(2, Lib).Class(1, ChainName, 2, Member.Record("next", ChainName, 2)).Ref(3)
                .ClassWithId(3, 1).Ref(1).End().ToArray(),
            "cycle"
        },
        {
            "a string record as the root",
            new NrbfBytes().Header().Str(1, "just text").End().ToArray(),
            "where a record object belongs"
        },
        {
            "a reference to nothing",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.Text("<version>k__BackingField")).Ref(77).End().ToArray(),
            "damaged"
        },
        {
            "no header",
            new NrbfBytes().Library(2, Lib).Class(1, "SaveData", 2).End().ToArray(),
            "damaged"
        },
        {
            "two objects with one id",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.Text("<version>k__BackingField")).Str(1, "v").End().ToArray(),
            "two objects have the id 1"
        },
        {
            "a class that refers to a description the stream lacks",
            new NrbfBytes().Header().ClassWithId(1, 40).End().ToArray(),
            "class description 40"
        },
        {
            "a class of a library the stream lacks",
            new NrbfBytes().Header().Class(1, "SaveData", 9).End().ToArray(),
            "library 9"
        },
        {
            "a header of another version",
            new NrbfBytes().Raw(0).Int(1).Int(-1).Int(2).Int(0).End().ToArray(),
            "version 2.0"
        },
        {
            "a run of nulls past the end of its array",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.List("<skilllist>k__BackingField", "System.String"))
                .Ref(3).StringList(3, 4, 0).StringArrayHead(4, 2).Nulls(3).End().ToArray(),
            "goes past the end of an array of 2"
        },
        {
            "a float where an integer belongs",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.Float("<mapid>k__BackingField")).Float(1).End().ToArray(),
            "<mapid>k__BackingField of SaveData holds Single where Int32 belongs"
        },
        {
            "an array of floats where the integers of a list belong",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.List("<addEquipList>k__BackingField", "System.Int32"))
                .Ref(3).IntList(3, 4, 0).Raw(15).Int(4).Int(1).Raw(NrbfBytes.Single).Float(1).End().ToArray(),
            "an array of Single where an array of Int32 belongs"
        },
        {
            "no end record",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2).ToArray(),
            "ends before its end record"
        },
        {
            "garbage",
            "not a save file at all"u8.ToArray(),
            "damaged"
        },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileStreamsAreClearErrors(string what, byte[] stream, string reason)
    {
        var path = _folder.PathOf("hostile.bytes");
        File.WriteAllBytes(path, stream);

        // readTable takes any allowed class as the root, so rows with a SaveData root and rows
        // with a Chain root can share this call.
        var error = Assert.Throws<SerializationException>(() => GameSaveData.readTable(path));

        // Assert.True is used with a text of its own so that a failure shows the row's label
        // beside the whole message.
        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {error.Message}");
        Assert.Contains(path, error.Message);
    }

    /// <summary>
    /// In the two rows of nulls the run fills its array exactly, so the records agree with each
    /// other, and what gives them away is the claimed length against the size of the file. The
    /// integer row claims 1 &lt;&lt; 30 items, 4 GiB of them, and supplies one. The text row writes
    /// its length seven bits to a byte, low bits first: four bytes of 0x80 add nothing and 0x04
    /// &lt;&lt; 28 is 1,073,741,824, with three letters behind it.
    /// </summary>
    public static TheoryData<string, byte[]> Oversized => new()
    {
        {
            "texts: a billion nulls in five bytes",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.List("<skilllist>k__BackingField", "System.String"))
                .Ref(3).StringList(3, 4, 0).StringArrayHead(4, 1 << 30).Nulls(1 << 30).End().ToArray()
        },
        {
            "records: a billion nulls in five bytes",
            new NrbfBytes().Header().Library(2, Lib).Class(1, ChainName, 2, new Member("children", SystemClassType, ClassName: $"System.Collections.Generic.List`1[[{ChainName}, {Lib}]]"))
                .Ref(3).SystemClass(3, $"System.Collections.Generic.List`1[[{ChainName}, {Lib}]]", Member.Record("_items", ChainName + "[]", 2), Member.Int("_size"), Member.Int("_version"))
                .Ref(4).Int(0).Int(0).ClassArrayHead(4, 1 << 30, ChainName, 2).Nulls(1 << 30).End().ToArray()
        },
        {
            "integers: a billion claimed, four given",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.List("<addEquipList>k__BackingField", "System.Int32"))
                .Ref(3).IntList(3, 4, 0).IntArrayHead(4, 1 << 30).Int(1).End().ToArray()
        },
        {
            "a text a gigabyte long",
            new NrbfBytes().Header().Library(2, Lib).Class(1, "SaveData", 2, Member.Text("<version>k__BackingField"))
                .Raw(6, 3, 0, 0, 0, 0x80, 0x80, 0x80, 0x80, 0x04).Raw("abc"u8.ToArray()).End().ToArray()
        },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void LengthsFarBeyondTheFileAreErrorsWithoutTheMemoryTheyClaim(string what, byte[] stream)
    {
        var path = _folder.PathOf("big.bytes");
        File.WriteAllBytes(path, stream);

        // Taken after the stream is built and written, and counted for this thread alone, so the
        // difference covers the read, its exception and little else.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<SerializationException>(() => GameSaveData.readTable(path));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(path, error.Message);
        // The limit is 4 MiB (4 << 20 is 4,194,304), roomy for a stream this short and far below
        // the gigabytes it claims.
        Assert.True(allocated < 4 << 20, $"{what}: {allocated} bytes allocated");
    }

    [Fact]
    public void ObjectsWrittenInsideEachOtherBeyondAFewDozenLevelsAreAnError()
    {
        // Each object stands inside the one before, so reading them would nest as deep as the file says.
        var bytes = new NrbfBytes().Header().Library(2, Lib).Class(1, ChainName, 2, Member.Record("next", ChainName, 2));
        // No Ref stands between the records, so each object is itself the value of the previous
        // one's next member. Ids 1 to 999 give 999 levels, and the Null added below ends the
        // innermost.
        for (var id = 2; id < 1000; id++)
        {
            bytes.ClassWithId(id, 1);
        }

        var path = _folder.PathOf("inline.bytes");
        File.WriteAllBytes(path, bytes.Null().End().ToArray());

        Assert.Contains("nest deeper than 64", Assert.Throws<SerializationException>(() => GameSaveData.readTable(path)).Message);
    }

    [Fact]
    public void NestingDeeperThanTheLimitIsAnError()
    {
        // Here the objects follow one another at the top level and point ahead by id, so the
        // records themselves do not nest and only the finished graph is deep: object 1, then 3 to
        // 5000, which makes 4999 objects.
        var bytes = new NrbfBytes().Header().Library(2, Lib).Class(1, ChainName, 2, Member.Record("next", ChainName, 2)).Ref(3);
        const int Depth = 5000;
        for (var id = 3; id < Depth; id++)
        {
            bytes.ClassWithId(id, 1).Ref(id + 1);
        }

        // The last object refers to nothing, so the graph comes to an end and neither a missing
        // object nor a cycle can be the reason for the error.
        bytes.ClassWithId(Depth, 1).Null().End();
        var path = _folder.PathOf("deep.bytes");
        File.WriteAllBytes(path, bytes.ToArray());

        Assert.Contains("deeper than", Assert.Throws<SerializationException>(() => GameSaveData.readTable(path)).Message);
    }
}
