/*
 * Proves that GameSaveData and the framework's BinaryFormatter can read each other's files. One
 * side writes a sample to a temporary folder, the other reads it back, and the two objects are
 * compared by type and by their JSON text. JSON cannot show shared references or list capacities,
 * so separate tests check those on the Inventory sample and on hand-built tables. Each case resets
 * the launcher's static state and registers Inventory before it touches a file.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization.Formatters.Binary;
using HotBag.Launcher;
using HotBag.Launcher.Persistence;

namespace HotBag.Persistence.Compat.Tests;

/// <summary>Our files against the framework's compatibility binary formatter, in both directions.</summary>
public sealed class BinaryFormatterTests : IDisposable
{
    /// <summary>
    /// The Guid gives each case its own folder, so the fixed file names below cannot collide
    /// between cases.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hotbag-compat-" + Guid.NewGuid().ToString("N"));

    public BinaryFormatterTests()
    {
        Directory.CreateDirectory(_folder);
        LauncherState.ResetAll();
        // Registered after the reset, so the registration stands whatever the reset clears.
        GameSaveData.registerType(typeof(Inventory));
    }

    /// <summary>
    /// The rows carry names instead of objects, and Sample builds the object inside the test. A
    /// name added here needs an arm there, or Sample throws.
    /// </summary>
    public static TheoryData<string> SampleNames => ["save", "tables", "inventory", "empty save", "empty tables", "number list", "text list", "table list"];

    public void Dispose()
    {
        LauncherState.ResetAll();
        // The tests close their streams before this runs; on Windows a file still open would make
        // the delete fail.
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [MemberData(nameof(SampleNames))]
    public void TheFormatterReadsWhatWeWrite(string name)
    {
        var sample = Sample(name);
        var path = Path.Combine(_folder, "ours.bin");
        GameSaveData.saveTable(sample, path);

        using var stream = File.OpenRead(path);
        var theirs = Formatter().Deserialize(stream);

        // JSON text holds no type name, so two different classes with equal members would pass the
        // next check alone.
        Assert.Equal(sample.GetType(), theirs.GetType());
        Assert.Equal(Json.Of(sample), Json.Of(theirs));
    }

    [Theory]
    [MemberData(nameof(SampleNames))]
    public void WeReadWhatTheFormatterWrites(string name)
    {
        var sample = Sample(name);
        var path = Path.Combine(_folder, "theirs.bin");
        // The block closes the file before readTable opens it; a using declaration would hold it
        // open to the end of the test.
        using (var stream = File.Create(path))
        {
            Formatter().Serialize(stream, sample);
        }

        var ours = GameSaveData.readTable(path);

        Assert.NotNull(ours);
        Assert.Equal(sample.GetType(), ours.GetType());
        Assert.Equal(Json.Of(sample), Json.Of(ours));
    }

    [Fact]
    public void ObjectsSharedInTheirFileStaySharedAndCapacitiesSurvive()
    {
        var path = Path.Combine(_folder, "theirs.bin");
        var sample = Samples.FullInventory();
        // A non-zero value in a [NonSerialized] field: it must not travel, so the object read back
        // has 0.
        sample.scratch = 42;
        using (var stream = File.Create(path))
        {
            Formatter().Serialize(stream, sample);
        }

        var ours = (Inventory)GameSaveData.readTable(path)!;

        // One Item is reached through best, alsoBest, bag and items. The reader must resolve these
        // to a single object, not to equal copies.
        Assert.Same(ours.best, ours.alsoBest);
        Assert.Same(ours.best, ours.bag![0]);
        Assert.Same(ours.best, ours.items![0]);
        // The list holds two elements but has room for five. The formatter stores a list's whole
        // backing array, so the array's length carries the capacity.
        Assert.Equal(5, ours.flags!.Capacity);
        Assert.Equal(0, ours.scratch);
        // The value lives in a private field, which the formatter writes like a public one.
        Assert.Equal(7, ours.Secret);
    }

    [Fact]
    public void TheirSharedEmptyArraysAndRepeatedClassesRead()
    {
        // Fresh empty lists share one empty backing array, and rows after the first repeat their class by id.
        var tables = new SerializableTableAll
        {
            tablelist = [new SerializableTable { key = "k", nodelist = [new SerializableTableNode(), new SerializableTableNode()] }],
        };
        var bytes = new MemoryStream();
        Formatter().Serialize(bytes, tables);
        bytes.Position = 0;
        NrbfDecoder.Decode(bytes, out var records, leaveOpen: true);
        // This and the next assertion check the input itself: without a repeated class and a
        // shared array in the bytes, the read below would prove nothing.
        Assert.Contains(records.Values, r => r.RecordType == SerializationRecordType.ClassWithId);
        var lists = records.Values.OfType<ClassRecord>().Where(r => r.TypeName.FullName.StartsWith("System.Collections.Generic.List`1", StringComparison.Ordinal)).ToList();
        // Fewer distinct array ids than lists means that at least two lists point at the same
        // array record.
        Assert.True(lists.Select(l => l.GetArrayRecord("_items")!.Id).Distinct().Count() < lists.Count, "some lists share their empty array");

        var path = Path.Combine(_folder, "theirs.bin");
        File.WriteAllBytes(path, bytes.ToArray());
        var ours = (SerializableTableAll)GameSaveData.readTable(path)!;

        Assert.Equal(Json.Of(tables), Json.Of(ours));
        var nodes = ours.tablelist![0].nodelist!;
        // Sharing an array in the file must not merge the lists: adding to the first node's list
        // has to leave the second node's empty.
        Assert.NotSame(nodes[0].intList, nodes[1].intList);
        nodes[0].intList!.Add(1);
        Assert.Empty(nodes[1].intList!);
    }

    [Fact]
    public void TheFormatterKeepsOurListCapacitiesAndSharedObjects()
    {
        var path = Path.Combine(_folder, "ours.bin");
        GameSaveData.saveTable(Samples.FullInventory(), path);

        using var stream = File.OpenRead(path);
        var theirs = (Inventory)Formatter().Deserialize(stream);

        Assert.Equal(5, theirs.flags!.Capacity);
        Assert.Same(theirs.best, theirs.alsoBest);
        Assert.Same(theirs.best, theirs.bag![0]);
    }

    /// <summary>
    /// Builds a new object on each call, so no test sees another's changes. The lists cover spare
    /// capacity (three numbers in room for six), a null and a repeated string.
    /// </summary>
    private static object Sample(string name) => name switch
    {
        "save" => Samples.FullSave(),
        "tables" => Samples.Tables(3, 40),
        "inventory" => Samples.FullInventory(),
        "empty save" => new SaveData(),
        "empty tables" => new SerializableTableAll(),
        "number list" => new List<int>(6) { 3, 1, 4 },
        "text list" => new List<string?> { "a", null, "a" },
        "table list" => Samples.Tables(2, 3).tablelist!,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

#pragma warning disable SYSLIB0011 // The point of this project: compare with the formatter earlier files came from.
    private static BinaryFormatter Formatter() => new();
#pragma warning restore SYSLIB0011
}
