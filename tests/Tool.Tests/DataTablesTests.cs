/*
 * Checks how tab-separated sheets under tables become binary data tables. Each test writes .tsv
 * files into a ContentFolder and runs a full build; the results are then read from the package
 * with the launcher's own GameSaveData.readTable, so writer and reader are tested against each
 * other. Bad sheets must stop the build with a BuildException.
 */
using HotBag.Launcher.Persistence;
using HotBag.Tool.Build;

namespace HotBag.Tool.Tests;

[Collection(BuildCollection.Name)]
public sealed class DataTablesTests(HotFixAssemblyFixture hotFix) : IDisposable
{
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_table_and_a_folder_of_sheets_become_data_table_files_with_cells_by_type()
    {
        // A heading may carry a type after a colon; Name has none and is stored as text.
        _folder.Write("tables/Reward.tsv", "ID:int\tName\tWeight:float\n1\t小宝箱\t0.5\n2\tChest\t-2\n");
        _folder.Write("tables/Kinds/2-Monster.tsv", "ID:int\tName\n7\tBat\n");
        _folder.Write("tables/Kinds/1-Object.tsv", "ID:int\tKind\n3001\tchest\n");

        _folder.Build(hotFix.AssemblyPath);

        var reward = Read("Reward.bytes");
        var sheet = Assert.Single(reward.tablelist!);
        Assert.Equal("Reward", sheet.key);
        // Node 0 keeps the headings as written, types included, so data rows start at node 1.
        Assert.Equal(["ID:int", "Name", "Weight:float"], sheet.nodelist![0].stringList);
        // Cells are stored by type, not by column: ID, Name, Weight comes back as int, float,
        // text, so the name stands last.
        Assert.Equal("1|0.5|小宝箱", Row(sheet.nodelist[1]));
        Assert.Equal("2|-2|Chest", Row(sheet.nodelist[2]));
        // The number before the dash orders the sheets and is cut from the key, so 1-Object
        // precedes 2-Monster although it sorts after it by name.
        Assert.Equal(["Object", "Monster"], Read("Kinds.bytes").tablelist!.Select(t => t.key));
        Assert.True(File.Exists(Path.Combine(_folder.Package, "StreamingAssets", "tables", "levels.bin")), "a file that is not a table ships as it is");
        Assert.False(File.Exists(Path.Combine(_folder.Server, "assets", "tables", "Reward.tsv")));
    }

    [Theory]
    [InlineData("ID:int\tName\nx\ty\n", "Bad.tsv:2: column ID:int: \"x\" is not a whole number")]
    [InlineData("Speed:float\n1,5\n", "Bad.tsv:2: column Speed:float: \"1,5\" is not a number")]
    [InlineData("ID:int\tName\n1\n", "Bad.tsv:2: 1 cells under 2 headings")]
    [InlineData("ID:long\n1\n", "Bad.tsv:1: heading \"ID:long\": the type after ':' is int, float or text")]
    [InlineData("", "a table starts with its heading row")]
    public void A_table_that_cannot_be_read_stops_the_build_naming_the_file_and_line(string text, string message)
    {
        _folder.Write("tables/Bad.tsv", text);

        var e = Assert.Throws<BuildException>(() => _folder.Build(hotFix.AssemblyPath));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Joins the three lists in a fixed order, ints, floats, then strings. The invariant culture
    /// keeps 0.5 from printing as "0,5" on some machines.
    /// </summary>
    private static string Row(SerializableTableNode node) =>
        string.Join('|', node.intList!.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Concat(node.floatList!.Select(f => f.ToString(System.Globalization.CultureInfo.InvariantCulture))).Concat(node.stringList!));

    private SerializableTableAll Read(string name) =>
        Assert.IsType<SerializableTableAll>(GameSaveData.readTable(Path.Combine(_folder.Package, "StreamingAssets", "tables", name)));
}
