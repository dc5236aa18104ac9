/*
 * Takes one save and one table file through a full write and read, as a quick check that both
 * paths work.
 */
using HotBag.Launcher.Persistence;

namespace HotBag.Launcher.Tests.Persistence;

[Collection(PersistenceCollection.Name)]
public sealed class SmokeTests : IDisposable
{
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Smoke()
    {
        // The folder is new, so reading without a save must give null instead of throwing.
        Assert.Null(GameSaveData.read());
        // The list repeats "a" around a null, so shared strings and null elements must both keep
        // their positions.
        var d = new SaveData { version = "1", mapid = 3, exp = 1.5f, addEquipList = [1, 2, 3], skilllist = ["a", null!, "a"] };
        GameSaveData.save(d);
        var r = GameSaveData.read()!;
        Assert.Equal("1", r.version);
        Assert.Equal(3, r.mapid);
        Assert.Equal([1, 2, 3], r.addEquipList!);
        Assert.Equal(["a", null!, "a"], r.skilllist!);
        var t = new SerializableTableAll { tablelist = [new SerializableTable { key = "k", nodelist = [new SerializableTableNode { intList = [1], floatList = [2f], stringList = ["x"] }, new SerializableTableNode()] }] };
        GameSaveData.saveTable(t, _folder.PathOf("t.bin"));
        var rt = (SerializableTableAll)GameSaveData.readTable(_folder.PathOf("t.bin"))!;
        Assert.Equal("x", rt.tablelist![0].nodelist![0].stringList![0]);
        // The second node was left at its defaults and must still come back as an element of its
        // own.
        Assert.Equal(2, rt.tablelist![0].nodelist!.Count);
    }
}
