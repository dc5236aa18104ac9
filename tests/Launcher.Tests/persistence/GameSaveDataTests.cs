/*
 * Exercises GameSaveData's save, read, clear, saveTable and readTable against real files in a
 * folder of the test's own. Many tests save an object, read it back and compare both as JSON
 * through SaveSamples; two decode the written bytes with the platform's NrbfDecoder, so the layout
 * is not judged by the launcher's own reader. Others check refusals, and that a refused or failed
 * write leaves no file or the earlier one. read gives back only a SaveData root, while readTable
 * takes other allowed classes too, and a class from outside the launcher has to go through
 * registerType first.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using HotBag.Launcher.Persistence;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Tests.Persistence;

/// <summary>
/// GameSaveData and its registered types are static and so shared between tests. Test classes in
/// one collection do not run at the same time, so one cannot change the registrations under
/// another.
/// </summary>
[Collection(PersistenceCollection.Name)]
public sealed class GameSaveDataTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ReadOnAFreshDataFolderReturnsNothingAndLeavesAnEmptySaveFile()
    {
        Assert.Equal(_folder.SavePath, GameSaveData.SaveFilePath);
        Assert.False(File.Exists(_folder.SavePath));

        Assert.Null(GameSaveData.read());
        Assert.True(File.Exists(_folder.SavePath));
        Assert.Equal(0, new FileInfo(_folder.SavePath).Length);
        // The file exists by now but is empty, which also counts as no save.
        Assert.Null(GameSaveData.read());
    }

    [Fact]
    public void SaveThenReadGivesTheRecordBackMemberByMember()
    {
        var saved = SaveSamples.Full();
        GameSaveData.save(saved);

        var read = GameSaveData.read();

        Assert.NotNull(read);
        Assert.Equal(SaveSamples.Json(saved), SaveSamples.Json(read));
        Assert.Null(read.RandomStr);
        Assert.Null(read.equipproperty);
        Assert.Equal("", read.skilllist![1]);
        Assert.Empty(read.data!);
        // The list was saved with three items in an array of 10, and it gets the length of that
        // array back as its capacity. Capacity is not a member value, so it is checked apart from
        // the JSON.
        Assert.Equal(10, read.addEquipList!.Capacity);
        Assert.Equal(4, read.skilllist.Capacity);
    }

    [Fact]
    public void MembersSavedAsAbsentStayAbsentListsIncluded()
    {
        // Null and empty are different values here: data is saved as an empty list and must not
        // come back as null, nor the other two as empty lists.
        GameSaveData.save(new SaveData { addEquipList = null, skilllist = null, data = [] });

        var read = GameSaveData.read()!;

        Assert.Null(read.addEquipList);
        Assert.Null(read.skilllist);
        Assert.NotNull(read.data);
        Assert.Null(read.version);
    }

    [Fact]
    public void MembersMissingFromAnOlderFileStayAbsent()
    {
        // An earlier release's record that had only a version and the equipment list.
        var bytes = new NrbfBytes().Header()
            .Library(2, "Old, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Class(1, "SaveData", 2, NrbfBytes.Member.Text("<version>k__BackingField"), NrbfBytes.Member.List("<addEquipList>k__BackingField", "System.Int32"))
            .Str(3, "0.9").Ref(4)
            .IntList(4, 5, 1).IntArray(5, 77, 0)
            .End().ToArray();
        File.WriteAllBytes(_folder.SavePath, bytes);

        var read = GameSaveData.read()!;

        Assert.Equal("0.9", read.version);
        // The list has a size of 1 over an array of 77 and 0, so only 77 is an item.
        Assert.Equal([77], read.addEquipList!);
        Assert.Null(read.skilllist);
        Assert.Null(read.data);
        Assert.Equal(0, read.hp);
    }

    [Fact]
    public void AShorterSaveOverALongerOneReadsBackTheNewRecord()
    {
        var longer = SaveSamples.Full();
        // 500 texts make the first file clearly longer, so a save that only wrote over its start
        // would keep the old length and fail below.
        longer.data = [.. Enumerable.Range(0, 500).Select(i => "entry " + i)];
        GameSaveData.save(longer);
        var longLength = new FileInfo(_folder.SavePath).Length;

        GameSaveData.save(new SaveData { version = "2" });

        Assert.True(new FileInfo(_folder.SavePath).Length < longLength);
        Assert.Equal("2", GameSaveData.read()!.version);
        // A save goes through a temporary file beside the target, and none may be left once it is
        // done.
        Assert.Empty(Directory.GetFiles(_folder.DataPath, "*" + LauncherFiles.TempSuffix));
    }

    [Fact]
    public void OldBytesAfterTheEndRecordAreNeverRead()
    {
        // A file an in-place writer left behind: a short stream over the tail of a longer one.
        var stream = new MemoryStream();
        NrbfWriter.Write(stream, new SaveData { version = "short" });
        var tail = new byte[300];
        // The fixed seed gives the same 300 bytes on every run. They begin right behind the end
        // record, where the reader has to stop.
        new Random(5).NextBytes(tail);
        File.WriteAllBytes(_folder.SavePath, [.. stream.ToArray(), .. tail]);

        Assert.Equal("short", GameSaveData.read()!.version);
    }

    [Fact]
    public void ClearThenReadReturnsNothing()
    {
        // Clearing before there is a save must not throw.
        GameSaveData.clear();
        GameSaveData.save(SaveSamples.Full());

        GameSaveData.clear();

        // This has to come before the read, which creates an empty file when there is none.
        Assert.False(File.Exists(_folder.SavePath));
        Assert.Null(GameSaveData.read());
    }

    [Fact]
    public void ReadTableOfTheSaveFileReturnsTheSaveData()
    {
        var saved = SaveSamples.Full();
        GameSaveData.save(saved);

        var read = Assert.IsType<SaveData>(GameSaveData.readTable(_folder.SavePath));

        Assert.Equal(SaveSamples.Json(saved), SaveSamples.Json(read));
    }

    [Fact]
    public void TablesRoundTripAndReadAsNoSaveThroughRead()
    {
        var tables = SaveSamples.Tables(50);
        var path = _folder.PathOf("tables.bytes");
        GameSaveData.saveTable(tables, path);

        Assert.Equal(SaveSamples.Json(tables), SaveSamples.Json(GameSaveData.readTable(path)));

        // File.Copy fails if the target exists, so no read may come before it, as read creates the
        // save file when it is missing. A good file with another allowed root then counts as no
        // save and not as an error.
        File.Copy(path, _folder.SavePath);
        Assert.Null(GameSaveData.read());
    }

    [Fact]
    public void ReadTableOfAMissingOrEmptyFileReturnsNothing()
    {
        var path = _folder.PathOf("none.bytes");

        Assert.Null(GameSaveData.readTable(path));
        // Like read, readTable leaves an empty file where there was none.
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void TheWrittenStreamHasTheSaveLayout()
    {
        GameSaveData.save(SaveSamples.Full());
        using var file = File.OpenRead(_folder.SavePath);

        var root = (ClassRecord)NrbfDecoder.Decode(file, out var records);

        // Byte 0 is the kind of the header record, and the next four bytes are the root's id,
        // which the writer sets to 1.
        Assert.Equal(1, BitConverter.ToInt32(File.ReadAllBytes(_folder.SavePath), 1));
        Assert.Equal("HotBag.Launcher.Persistence.SaveData", root.TypeName.FullName);
        Assert.Equal("HotBag.Launcher, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", root.TypeName.AssemblyName!.FullName);
        // Order counts here as well as spelling. The names in the file are those of the
        // properties' backing fields, so renaming a property of SaveData changes the format, and
        // the value in older saves would no longer find its member.
        string[] names = ["version", "userid", "RandomStr", "mapid", "playerid", "gametime", "killCount", "killBoss", "addGold", "addEquipList", "mpid", "hp", "lv", "exp", "deadcount", "equipproperty", "skilllist", "data"];
        Assert.Equal(names.Select(n => $"<{n}>k__BackingField"), root.MemberNames);
        Assert.Equal(0.125f, root.GetSingle("<exp>k__BackingField"));

        var equip = root.GetClassRecord("<addEquipList>k__BackingField")!;
        // The element type is named as part of mscorlib, although the running platform keeps Int32
        // in another library. A writer that took the name from typeof(int) would produce a
        // different file.
        Assert.Equal("System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]", equip.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], equip.MemberNames);
        Assert.Equal(3, equip.GetInt32("_size"));
        Assert.Equal(10, equip.GetArrayRecord("_items")!.Lengths[0]);
        var skills = root.GetClassRecord("<skilllist>k__BackingField")!;
        Assert.Equal("System.Collections.Generic.List`1[[System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]", skills.TypeName.FullName);

        // Each distinct text is written once; "slash" appears twice in the list.
        Assert.Single(records.Values, r => r is PrimitiveTypeRecord<string> { Value: "slash" });
    }

    [Fact]
    public void TheTableLayoutNamesItsListsWithTheRecordLibrary()
    {
        var path = _folder.PathOf("t.bytes");
        GameSaveData.saveTable(SaveSamples.Tables(2), path);
        using var file = File.OpenRead(path);

        var root = (ClassRecord)NrbfDecoder.Decode(file, out var records);

        // The second table, its row list, the second row and that row's three lists point to their class's first description.
        Assert.Equal(6, records.Values.Count(r => r.RecordType == SerializationRecordType.ClassWithId));
        // The element type belongs to the launcher this time, so the name of the list has to carry
        // the launcher's library, with the same fixed version as the library record.
        var tables = root.GetClassRecord("<tablelist>k__BackingField")!;
        Assert.Equal(
            "System.Collections.Generic.List`1[[HotBag.Launcher.Persistence.SerializableTable, HotBag.Launcher, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]",
            tables.TypeName.FullName);
        var items = (SZArrayRecord<SerializationRecord>)tables.GetArrayRecord("_items")!;
        Assert.Equal("HotBag.Launcher.Persistence.SerializableTable[]", items.TypeName.FullName);
        Assert.Equal("monsters", ((ClassRecord)items.GetArray()[0]!).GetString("<key>k__BackingField"));
    }

    [Fact]
    public void RegisteredHotFixRecordsRoundTripAndOthersAreRefusedBeforeAnyFileIsWritten()
    {
        var path = _folder.PathOf("chain.bytes");
        var chain = SaveSamples.Chain(3);
        chain.flag = true;
        chain.numbers = [4, 5];
        chain.texts = ["x", null];
        // One item in a list made for three, so that spare slots take part in the round trip.
        chain.weights = new List<float>(3) { 1.5f };
        // The first child is the same object as next and the second is null, so the file has to
        // keep both a shared reference and a gap.
        chain.children = [chain.next!, null!];

        var refused = Assert.Throws<SerializationException>(() => GameSaveData.saveTable(chain, path));
        Assert.Contains(path, refused.Message);
        Assert.Contains("HotBag.Launcher.Tests.Persistence.Chain (HotBag.Launcher.Tests) is not an allowed record class", refused.Message);
        // The refusal is also logged: an entry in the host's log has to contain the whole message.
        Assert.Contains(refused.Message, _folder.Host.Capture.Entries.Select(e => e.Message));
        // Neither the target nor a temporary file is there, so the class was checked before
        // anything was written.
        Assert.Empty(Directory.GetFiles(_folder.Root));

        GameSaveData.registerType(typeof(Chain));
        GameSaveData.saveTable(chain, path);
        var read = Assert.IsType<Chain>(GameSaveData.readTable(path));

        Assert.Equal(SaveSamples.Json(chain), SaveSamples.Json(read));
        // Equal JSON would not show whether the shared record had been read into two objects, so
        // identity is checked separately.
        Assert.Same(read.next, read.children![0]);

        // The reset drops the registration, and the file that has just been read is refused again.
        LauncherState.ResetAll();
        Assert.Throws<SerializationException>(() => GameSaveData.readTable(path));
    }

    /// <summary>
    /// A root may be a record or a list of values or records. The rows add null items, repeated
    /// texts, empty lists and one list with spare room. A record class used here must be one of the
    /// launcher's own or Chain, which the theory registers before saving.
    /// </summary>
    public static TheoryData<object> Accepted => new()
    {
        SaveSamples.Full(),
        new SaveData(),
        SaveSamples.Tables(3),
        new SerializableTable { key = "k", nodelist = [new SerializableTableNode()] },
        new SerializableTableNode { intList = [1], floatList = [2.5f], stringList = [null!, "s"] },
        new List<int>(8) { 1, 2, 3 },
        new List<int>(),
        new List<float> { 0.5f, -3.25f },
        new List<bool> { true, false },
        new List<string?> { "a", null, "a" },
        new List<SerializableTable> { new() { key = "one" }, null! },
        new List<SerializableTableNode> { new() { intList = [7] } },
        SaveSamples.Chain(4),
        new List<Chain> { SaveSamples.Chain(2), SaveSamples.Chain(1) },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void WhateverSaveTableAcceptsReadTableReadsBack(object data)
    {
        GameSaveData.registerType(typeof(Chain));
        var path = _folder.PathOf("any.bytes");

        GameSaveData.saveTable(data, path);
        var read = GameSaveData.readTable(path);

        Assert.NotNull(read);
        Assert.Equal(data.GetType(), read.GetType());
        Assert.Equal(SaveSamples.Json(data), SaveSamples.Json(read));
        File.Copy(path, _folder.SavePath);
        // read gives null for a root other than SaveData, and the JSON of null is the text "null".
        Assert.Equal(data is SaveData ? SaveSamples.Json(data) : "null", SaveSamples.Json(GameSaveData.read()));
    }

    /// <summary>
    /// The wording tells two kinds of refusal apart: Chain and Holder could be stored but are not
    /// registered, while the other rows can never be a root in this format. For the list of Chain
    /// the message names the element class, not the list.
    /// </summary>
    public static TheoryData<object, string> Refused => new()
    {
        { new List<Chain> { new() }, "HotBag.Launcher.Tests.Persistence.Chain (HotBag.Launcher.Tests) is not an allowed record class" },
        { new Holder(), "HotBag.Launcher.Tests.Persistence.GameSaveDataTests+Holder (HotBag.Launcher.Tests) is not an allowed record class" },
        { new Version(1, 2), "System.Version is not a serializable record class, nor a list of values or records" },
        { new object(), "System.Object is not a serializable record class" },
        { "text", "System.String is not a serializable record class" },
        { new int[] { 1 }, "System.Int32[] is not a serializable record class" },
        { new Dictionary<string, int>(), "is not a serializable record class" },
        { new List<List<int>>(), "is not a serializable record class" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void WhatReadTableWouldRefuseSaveTableRefusesNamingTheClass(object data, string reason)
    {
        var path = _folder.PathOf("refused.bytes");

        var error = Assert.Throws<SerializationException>(() => GameSaveData.saveTable(data, path));

        Assert.Contains(reason, error.Message);
        Assert.False(File.Exists(path));
        // This looks at the whole folder, so a temporary file left behind would fail the test too.
        Assert.Empty(Directory.GetFiles(_folder.Root));
    }

    [Fact]
    public void ReadGivesNoSaveForAFileWhoseRootIsAKnownClassThatIsNotAllowed()
    {
        GameSaveData.registerType(typeof(Chain));
        GameSaveData.saveTable(SaveSamples.Chain(2), _folder.SavePath);
        // Dropping the registration after the save leaves a file whose class exists in this
        // process but is no longer allowed.
        RecordTypes.Reset();

        // The same file gives null from read and an error from readTable. The class at the end,
        // which does not exist at all, makes read throw as well.
        Assert.Null(GameSaveData.read());
        Assert.Throws<SerializationException>(() => GameSaveData.readTable(_folder.SavePath));

        // A class that exists nowhere is a damaged save, as before.
        File.WriteAllBytes(_folder.SavePath, new NrbfBytes().Header()
            .Library(2, "Gone, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Class(1, "Gone.Record", 2, NrbfBytes.Member.Text("name"))
            .Str(3, "x")
            .End().ToArray());
        Assert.Contains("Gone.Record", Assert.Throws<SerializationException>(GameSaveData.read).Message);
    }

    /// <summary>
    /// Frozen has no constructor without parameters, and ordinary code cannot assign its members
    /// after construction, so the reader has to fill the fields in some other way.
    /// </summary>
    [Fact]
    public void ReadOnlyFieldsAndInitOnlyPropertiesRoundTrip()
    {
        var path = _folder.PathOf("frozen.bytes");
        GameSaveData.registerType(typeof(Frozen));

        GameSaveData.saveTable(new Frozen(7) { name = "ice", ratio = float.NaN }, path);
        var read = Assert.IsType<Frozen>(GameSaveData.readTable(path));

        // Tuples compare their floats with Equals, for which NaN equals NaN; the == operator would
        // give false here.
        Assert.Equal((7, "ice", float.NaN), (read.value, read.name, read.ratio));
    }

    /// <summary>
    /// Of these classes only HoldsSubclass gets registered, yet the errors for the others are about
    /// the format. Whether a class can be stored is therefore decided before whether it is allowed,
    /// and the expected texts depend on that order.
    /// </summary>
    public static TheoryData<object, string> Unsaveable => new()
    {
        { new Unmarked(), "is not a serializable record class" },
        { new WithDictionary(), "cannot hold" },
        { new Derived(), "derives from" },
        { new SaveData[1], "is not a serializable record class" },
        { new HoldsSubclass(), "only the declared list class" },
        { new ListOfLists(), "cannot hold" },
    };

    [Theory]
    [MemberData(nameof(Unsaveable))]
    public void WhatTheFormatCannotHoldIsAClearErrorAndTheFileStaysAsItWas(object data, string reason)
    {
        // Allowed wherever it can be, so that the fault shown is the format's and not the allow-list's.
        GameSaveData.registerType(typeof(HoldsSubclass));
        var path = _folder.PathOf("keep.bytes");
        // A good file stands at the path first, so the test can show that a refused save leaves
        // its bytes alone.
        GameSaveData.saveTable(SaveSamples.Tables(1), path);
        var before = File.ReadAllBytes(path);

        var error = Assert.Throws<SerializationException>(() => GameSaveData.saveTable(data, path));

        Assert.Contains(reason, error.Message);
        Assert.Contains(path, error.Message);
        Assert.Equal(before, File.ReadAllBytes(path));
        // A single file in the folder means that no temporary file stayed beside it.
        Assert.Single(Directory.GetFiles(_folder.Root));
    }

    [Fact]
    public void CyclesAndOverDeepNestingAreRefusedBeforeTheSaveIsReplaced()
    {
        GameSaveData.registerType(typeof(Chain));
        var path = _folder.PathOf("chain.bytes");
        GameSaveData.saveTable(SaveSamples.Chain(2), path);
        var before = File.ReadAllBytes(path);
        var cycle = SaveSamples.Chain(3);
        // Three records stand in a row, and the last one's list leads back to the first.
        cycle.next!.next!.children = [cycle];

        Assert.Contains("cycle", Assert.Throws<SerializationException>(() => GameSaveData.saveTable(cycle, path)).Message);
        Assert.Contains("deeper", Assert.Throws<SerializationException>(() => GameSaveData.saveTable(SaveSamples.Chain(400), path)).Message);

        // 200 records with a list between each two make 399 objects on one path.
        Assert.Contains("deeper", Assert.Throws<SerializationException>(() => GameSaveData.saveTable(NestedInLists(200), path)).Message);
        var loop = new List<Chain>();
        // This cycle runs through the root list itself: the list holds a record whose children
        // member is that same list.
        loop.Add(new Chain { children = loop });
        Assert.Contains("cycle", Assert.Throws<SerializationException>(() => GameSaveData.saveTable(loop, path)).Message);
        // The root list takes up a level. The same chain without a list around it is accepted
        // below, and so is a list around a chain one record shorter.
        Assert.Contains("deeper", Assert.Throws<SerializationException>(() => GameSaveData.saveTable(new List<Chain> { SaveSamples.Chain(GraphCheck.MaxDepth + 1) }, path)).Message);

        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(_folder.Root));

        // Whatever the writer accepts, the reader reads back.
        var deepest = SaveSamples.Chain(GraphCheck.MaxDepth + 1);
        var last = deepest;
        while (last.next is not null)
        {
            last = last.next;
        }

        // A list of values and an empty list below the deepest allowed record must not push the
        // graph over the limit.
        last.weights = [1f];
        last.children = [];
        GameSaveData.saveTable(deepest, path);
        Assert.IsType<Chain>(GameSaveData.readTable(path));
        // n levels make n records and n - 1 lists, so 2n - 1 objects on one path. Were MaxDepth
        // 100, n would be 51 and the path 101 objects long, which is MaxDepth + 1, the same as for
        // the plain chain above.
        GameSaveData.saveTable(NestedInLists((GraphCheck.MaxDepth / 2) + 1), path);
        Assert.IsType<Chain>(GameSaveData.readTable(path));
        GameSaveData.saveTable(new List<Chain> { SaveSamples.Chain(GraphCheck.MaxDepth) }, path);
        Assert.IsType<List<Chain>>(GameSaveData.readTable(path));
    }

    /// <summary>
    /// Links records through children lists of one item instead of next and returns the outermost.
    /// levels counts the records, not the lists, and a value of 1 or less gives a single record.
    /// </summary>
    private static Chain NestedInLists(int levels)
    {
        var root = new Chain();
        var current = root;
        for (var i = 1; i < levels; i++)
        {
            var child = new Chain();
            current.children = [child];
            current = child;
        }

        return root;
    }

    [Fact]
    public void AFailedWriteLeavesThePreviousFileAndNoTemporary()
    {
        var path = _folder.PathOf("table.bytes");
        GameSaveData.saveTable(SaveSamples.Tables(3), path);
        var before = File.ReadAllBytes(path);

        // The folder of the temporary file is fine, but the target is a folder: the final move fails.
        var blocked = _folder.PathOf("blocked");
        Directory.CreateDirectory(blocked);
        // The records reach the temporary file, but moving it onto a folder fails, and the
        // temporary file has to be removed before the error leaves saveTable.
        Assert.Throws<IOException>(() => GameSaveData.saveTable(SaveSamples.Tables(1), blocked));
        Assert.False(File.Exists(blocked + LauncherFiles.TempSuffix));

        // Assert.Throws wants this exact type, so a DirectoryNotFoundException passed on as it is
        // would fail the test, although it derives from IOException.
        Assert.Throws<IOException>(() => GameSaveData.saveTable(SaveSamples.Tables(1), _folder.PathOf("missing/table.bytes")));
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Serializable]
    public sealed class Frozen(int value)
    {
        /// <summary>
        /// The parameter only sets this field and is used nowhere else, so the class gets no hidden
        /// extra field for it.
        /// </summary>
        public readonly int value = value;

        public string? name { get; init; }

        public float ratio { get; init; }
    }

    [Serializable]
    public sealed class WithDictionary
    {
        /// <summary>
        /// The declared type is enough for a refusal: registerType, which sees no instance, turns
        /// the class down as well.
        /// </summary>
        public Dictionary<string, int>? map = [];
    }

    /// <summary>
    /// Its one integer could be stored, but the class lacks the Serializable attribute.
    /// </summary>
    public sealed class Unmarked
    {
        public int value;
    }

    [Serializable]
    public class Base
    {
        public int value;
    }

    /// <summary>
    /// Both this class and its base carry the attribute and hold plain integers, so having a base
    /// class is the sole reason for the refusal.
    /// </summary>
    [Serializable]
    public sealed class Derived : Base
    {
        public int more;
    }

    [Serializable]
    public sealed class HoldsSubclass
    {
        /// <summary>
        /// Declared as a plain list of integers but holding a subclass of it, which shows only in
        /// the value. registerType therefore takes the class, and saving an instance fails.
        /// </summary>
        public List<int>? items = new Sub();
    }

    /// <summary>
    /// The format could hold this class, but no test registers it, which makes it a case for the
    /// allow-list. The error has to name this class, not the Chain it refers to.
    /// </summary>
    [Serializable]
    public sealed class Holder
    {
        public Chain? chain;
    }

    [Serializable]
    public sealed class ListOfLists
    {
        /// <summary>
        /// The list is empty and still refused, so what counts is the nested list type and not the
        /// items.
        /// </summary>
        public List<List<int>>? items = [];
    }

    public sealed class Sub : List<int>;
}
