/*
 * Builds save streams by hand and checks that GameSaveData reads them into the right records. A
 * test writes its bytes to the save path for read, or to another path in the SaveFolder for
 * readTable, and then compares members. Builder calls must follow the order of the members the
 * class record declares, since a value carries no name of its own. The last test goes the other
 * way and compares the start of NrbfWriter's output with hand-built bytes.
 */
using HotBag.Launcher.Persistence;
using static HotBag.Launcher.Tests.Persistence.NrbfBytes;

namespace HotBag.Launcher.Tests.Persistence;

/// <summary>Files from earlier releases and other runtimes, written the ways MS-NRBF allows and our writer does not.</summary>
[Collection(PersistenceCollection.Name)]
public sealed class EarlierFileTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The rows cover a class without a namespace, one in a foreign namespace and one in the
    /// launcher's own, so what has to match is the last part of the name, SaveData. The last row
    /// names its library without version, culture or key.
    /// </summary>
    [Theory]
    [InlineData("SaveData", "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Game.Records.SaveData", "Other, Version=3.2.1.0, Culture=neutral, PublicKeyToken=0123456789abcdef")]
    [InlineData("HotBag.Launcher.Persistence.SaveData", "HotBag.Launcher, Version=9.9.9.9, Culture=neutral, PublicKeyToken=null")]
    [InlineData("HotBag.Launcher.Persistence.SaveData", "HotBag.Launcher")]
    public void RecordClassesMatchByNameWhateverLibraryTheFileNames(string className, string library)
    {
        File.WriteAllBytes(_folder.SavePath, new NrbfBytes().Header()
            .Library(2, library)
            .Class(1, className, 2, Member.Text("<userid>k__BackingField"), Member.Int("<hp>k__BackingField"), Member.Float("<exp>k__BackingField"))
            .Str(3, "u1").Int(55).Float(2.5f)
            .End().ToArray());

        // A hot-fix class of the same name does not take the file's record away from the launcher's class.
        GameSaveData.registerType(typeof(HotFix.SaveData));
        var read = GameSaveData.read()!;

        // 2.5 has an exact float form, so the comparison needs no tolerance.
        Assert.Equal(("u1", 55, 2.5f), (read.userid, read.hp, read.exp));
    }

    [Fact]
    public void ClassesThatCannotBeStoredCannotBeRegistered()
    {
        // Both are refused from the type alone, with no instance at hand: WithDictionary has a
        // member of a type the format cannot hold, and Unmarked lacks the Serializable attribute.
        Assert.Throws<NotSupportedException>(() => GameSaveData.registerType(typeof(GameSaveDataTests.WithDictionary)));
        Assert.Throws<NotSupportedException>(() => GameSaveData.registerType(typeof(GameSaveDataTests.Unmarked)));
    }

    /// <summary>
    /// The five Refs after the class record fill its members in order: 900 is the text for both
    /// version and userid, while 300, 301 and 302 are the lists. List 300 has a size of 2 over
    /// array 250, which holds 8, 9, 0, 0, so the two zeros are spare room and not items.
    /// </summary>
    [Fact]
    public void GapsInIdsForwardReferencesAndASharedEmptyArrayRead()
    {
        // Ids jump about, the root's texts and lists come after it, and two lists share one empty array.
        File.WriteAllBytes(_folder.SavePath, new NrbfBytes().Header(rootId: 100)
            .Library(7, "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Class(
                100,
                "SaveData",
                7,
                Member.Text("<version>k__BackingField"),
                Member.List("<addEquipList>k__BackingField", "System.Int32"),
                Member.List("<skilllist>k__BackingField", "System.String"),
                Member.List("<data>k__BackingField", "System.String"),
                Member.Text("<userid>k__BackingField"))
            .Ref(900).Ref(300).Ref(301).Ref(302).Ref(900)
            .IntList(300, 250, 2)
            .StringList(301, 260, 0)
            .StringList(302, 260, 0)
            .StringArrayHead(260, 0)
            .IntArray(250, 8, 9, 0, 0)
            .Str(900, "v-late")
            .End().ToArray());

        var read = GameSaveData.read()!;

        Assert.Equal("v-late", read.version);
        // One text object in the file becomes one string instance, shared by both members.
        Assert.Same(read.version, read.userid);
        Assert.Equal([8, 9], read.addEquipList!);
        // The capacity follows the length of the stored array, 4, and not the size, 2.
        Assert.Equal(4, read.addEquipList!.Capacity);
        Assert.Empty(read.skilllist!);
        Assert.Empty(read.data!);
        // Sharing the empty array 260 must not merge the two lists, or adding to one would change
        // the other.
        Assert.NotSame(read.skilllist, read.data);
    }

    /// <summary>
    /// Zero, negative and extreme ids are as good as others, so the reader cannot reserve a value
    /// such as 0 or -1 to mean no object. In each row userid also refers to a text that only
    /// arrives as the value of the next member.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(-5, int.MaxValue)]
    [InlineData(int.MinValue, 0)]
    public void AnyIdsRead(int rootId, int textId)
    {
        File.WriteAllBytes(_folder.SavePath, new NrbfBytes().Header(rootId)
            .Library(2, "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Class(rootId, "SaveData", 2, Member.Text("<userid>k__BackingField"), Member.Text("<version>k__BackingField"))
            .Ref(textId).Str(textId, "shared")
            .End().ToArray());

        var read = GameSaveData.read()!;

        Assert.Equal(("shared", "shared"), (read.userid, read.version));
    }

    [Fact]
    public void RepeatedRowsWrittenAsClassWithIdRead()
    {
        const string Lib = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
        // The name of the list class carries its element's class and library inside the brackets,
        // so it is built from the same Lib as the library record.
        var nodeList = $"System.Collections.Generic.List`1[[SerializableTableNode, {Lib}]]";
        // Row 6 describes its class in full; row 7 points back to that description and gives only
        // values, Ref(9) for intList and Null for stringList. Lists 8 and 9 then take their single
        // items, 1 and 2, from arrays 10 and 11.
        var bytes = new NrbfBytes().Header()
            .Library(2, Lib)
            .Class(1, "SerializableTable", 2, Member.Text("<key>k__BackingField"), new Member("<nodelist>k__BackingField", SystemClassType, ClassName: nodeList))
            .Str(3, "k").Ref(4)
            .SystemClass(4, nodeList, Member.Record("_items", "SerializableTableNode[]", 2), Member.Int("_size"), Member.Int("_version"))
            .Ref(5).Int(2).Int(2)
            .ClassArrayHead(5, 2, "SerializableTableNode", 2).Ref(6).Ref(7)
            .Class(6, "SerializableTableNode", 2, Member.List("<intList>k__BackingField", "System.Int32"), Member.List("<stringList>k__BackingField", "System.String"))
            .Ref(8).Null()
            .ClassWithId(7, 6).Ref(9).Null()
            .IntList(8, 10, 1).IntList(9, 11, 1)
            .IntArray(10, 1).IntArray(11, 2)
            .End().ToArray();
        var path = _folder.PathOf("table.bytes");
        File.WriteAllBytes(path, bytes);

        var table = Assert.IsType<SerializableTable>(GameSaveData.readTable(path));

        Assert.Equal("k", table.key);
        Assert.Equal([[1], [2]], table.nodelist!.Select(n => n.intList!));
        Assert.All(table.nodelist!, n => Assert.Null(n.stringList));
        // Unlike stringList, which the rows write as null, floatList is not among the members the
        // file describes; it comes back as null all the same.
        Assert.All(table.nodelist!, n => Assert.Null(n.floatList));
    }

    /// <summary>
    /// Values follow in member order with nothing between them: 8 bytes of double, the 3 UTF-8
    /// bytes of the euro sign, a decimal as text with its length 4 in front, 8 bytes of long, 2 of
    /// short, then an object value that states its own type before the 99. A wrong width for a
    /// dropped member would shift the values behind it, so hp would no longer read as 42.
    /// </summary>
    [Fact]
    public void MembersOfEveryPrimitiveTypeThatNoFieldTakesAreSteppedOver()
    {
        // An older release's class with members this one dropped, of each size MS-NRBF writes, between kept ones.
        File.WriteAllBytes(_folder.SavePath, new NrbfBytes().Header()
            .Library(2, "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
            .Class(
                1,
                "SaveData",
                2,
                new Member("oldDouble", Primitive, 6),
                new Member("oldChar", Primitive, 3),
                new Member("oldDecimal", Primitive, 5),
                new Member("oldLong", Primitive, 9),
                new Member("oldShort", Primitive, 7),
                new Member("oldObject", 2),
                Member.Int("<hp>k__BackingField"),
                new Member("oldText", NrbfBytes.String),
                Member.Text("<userid>k__BackingField"))
            .Raw(BitConverter.GetBytes(1.5)).Raw("€"u8.ToArray()).Raw(4, (byte)'1', (byte)'.', (byte)'2', (byte)'5').Raw(BitConverter.GetBytes(7L)).Raw(1, 0)
            .Raw(8, NrbfBytes.Int32).Int(99)
            .Int(42)
            .Str(3, "gone")
            .Str(4, "kept")
            .End().ToArray());

        var read = GameSaveData.read()!;

        Assert.Equal((42, "kept"), (read.hp, read.userid));
    }

    [Fact]
    public void ClassesWrittenWithoutMemberTypesAndObjectsWrittenInPlaceRead()
    {
        // MS-NRBF lets a class leave out its member types (each value then says its own) and lets an object
        // stand inside the record that refers to it, a library record just before it.
        const string ChainName = "HotBag.Launcher.Tests.Persistence.Chain";
        GameSaveData.registerType(typeof(Chain));
        var bytes = new NrbfBytes().Header().Library(2, "L");
        // This class record gives its id, name, three member names and library 2, but no types.
        // The value of flag therefore has to bring its own: Raw(8, 1, 1) on the next line is a
        // typed value, of type Boolean, that is true.
        bytes.Raw(3).Int(1).Raw(Encoding(ChainName)).Int(3).Raw(Encoding("name")).Raw(Encoding("flag")).Raw(Encoding("next")).Int(2);
        // The record for library 6 comes between flag and the object that is the value of next,
        // and the reader must not take it for that value.
        bytes.Str(5, "first").Raw(8, 1, 1).Library(6, "M")
            .Class(7, ChainName, 6, Member.Text("name"), Member.Record("next", ChainName, 6)).Str(8, "second").Null()
            .End();
        var path = _folder.PathOf("chain.bytes");
        File.WriteAllBytes(path, bytes.ToArray());

        var chain = Assert.IsType<Chain>(GameSaveData.readTable(path));

        Assert.Equal(("first", true, "second"), (chain.name, chain.flag, chain.next!.name));
        Assert.Null(chain.next.next);
    }

    /// <summary>
    /// Gives a text as the format stores it: the count of its UTF-8 bytes, seven bits to a byte,
    /// then the bytes. BinaryWriter writes strings in just that form, so "flag" becomes a 4
    /// followed by four letters.
    /// </summary>
    private static byte[] Encoding(string text)
    {
        var stream = new MemoryStream();
        new BinaryWriter(stream).Write(text);
        return stream.ToArray();
    }

    [Fact]
    public void FilesOfOneReleaseReadInTheNext()
    {
        // The library version is fixed, so this file's bytes are what every release writes for this record.
        var stream = new MemoryStream();
        NrbfWriter.Write(stream, new SaveData { version = "7", addEquipList = [], skilllist = null, data = ["d"] });
        var written = stream.ToArray();

        var expected = new NrbfBytes().Header()
            .Library(2, "HotBag.Launcher, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
        // No End was added to expected, so it holds the header and the library record only and is
        // compared with the same number of bytes from the start of the written stream.
        Assert.Equal(expected.ToArray(), written[..expected.ToArray().Length]);
        File.WriteAllBytes(_folder.SavePath, written);
        Assert.Equal(["d"], GameSaveData.read()!.data!);
    }
}
