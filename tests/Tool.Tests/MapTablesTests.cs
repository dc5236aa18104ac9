/*
 * Covers how map layouts under maps/MAP and maps/MapTile turn into the rows of two tables. One
 * test calls MapTables directly on the demo content and compares the text it makes. The others
 * write layouts into a ContentFolder and run the whole build, then read the shipped tables back
 * through Rows or check the message that stopped the build. Grid and Layer are the layouts they
 * share.
 */
using System.Text;
using HotBag.Launcher.Persistence;
using HotBag.Tool.Build;
using HotBag.Tool.Maps;

namespace HotBag.Tool.Tests;

[Collection(BuildCollection.Name)]
public sealed class MapTablesTests(HotFixAssemblyFixture hotFix) : IDisposable
{
    /// <summary>
    /// A grid of one room with its five children. NAME and ON are placeholders, and the text is not
    /// valid JSON until ON becomes true or false. The replacement is case-sensitive, so it leaves
    /// "name" and "components" alone.
    /// </summary>
    private const string Grid = """
        { "name": "NAME", "roots": [ { "name": "Grid", "components": [ { "type": "HotBag.Launcher.Tools.MapTools1", "fields": { "xcount": 1, "ycount": 1 } } ],
          "children": [ { "name": "Room", "children": [ { "name": "Floor" }, { "name": "Up", "active": ON }, { "name": "Left", "active": false }, { "name": "Down", "active": false }, { "name": "Right", "active": false } ] } ] } ] }
        """;

    /// <summary>
    /// A valid layer whose icon is the sprite Spark in the test content's fx bundle, with one
    /// placed object at a fractional, partly negative position.
    /// </summary>
    private const string Layer = """
        { "name": "Cave", "roots": [ { "name": "Cave", "components": [ { "type": "HotBag.Launcher.Tools.MapTileExport" } ], "children": [
          { "name": "Icon", "components": [ { "type": "HotBag.Engine.Rendering.SpriteRenderer", "fields": { "Sprite": { "bundle": "fx", "asset": "Spark" } } } ] },
          { "name": "Objects", "children": [ { "name": "Bat", "position": [2.5, -0.5, 0], "components": [ { "type": "HotBag.Launcher.Components.ComTable", "fields": { "TableID": 5002, "Value": 3 } } ] } ] } ] } ] }
        """;

    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_demo_layouts_become_one_row_each_of_the_tables_MAP_and_MapTile()
    {
        var tables = MapTables.Build(Repository.Content, new ContentBundles(Repository.Content), _ => { });

        Assert.Equal(["MAP", "MapTile"], tables.Keys);
        // The table is tab-separated text with a header line and a newline after every row. The
        // second row's 4|4 stands for 2 × 2 rooms and has 16 codes.
        Assert.Equal("ID:int\tName\tObstacles\n1\tForest\t6|4|104113,104106,104105,104106,104105,104114,104115,104108,104107,104108,104103,104112,104113,104106,104105,104106,104101,104110,104115,104108,104107,104108,104107,104116\n2\tCave\t4|4|104113,104106,104105,104114,104115,104108,104103,104112,104113,104106,104101,104110,104115,104108,104107,104116\n", Encoding.UTF8.GetString(tables["MAP"]));
        var layers = Encoding.UTF8.GetString(tables["MapTile"]).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The header and ten rows, which is why the first layout's row is at index 1.
        Assert.Equal(11, layers.Length);
        Assert.Equal("1\t林间入口 Forest Gate\tIconStart\t14|8|5001|1,15|3|5001|1,6|8|8001|0,6|3|8001|0,12|9|8001|0", layers[1]);
    }

    [Fact]
    public void The_build_ships_the_tables_by_row_id_in_both_folders_the_same_every_time()
    {
        // Row 10 is written first and would also come first if names were sorted as text, so
        // expecting 2 before 10 proves that rows are ordered by number.
        _folder.Write("maps/MAP/10.json", Grid.Replace("NAME", "Tower", StringComparison.Ordinal).Replace("ON", "true", StringComparison.Ordinal));
        _folder.Write("maps/MAP/2.json", Grid.Replace("NAME", "Cellar", StringComparison.Ordinal).Replace("ON", "false", StringComparison.Ordinal));
        _folder.Write("maps/MapTile/1.json", Layer);

        _folder.Build(hotFix.AssemblyPath);
        var first = ContentFolder.Snapshot(_folder.Package);
        _folder.Build(hotFix.AssemblyPath);

        // Both grids differ only in whether Up is active. That changes the first two codes,
        // 104101,104102 against 104105,104106, and leaves the other two as they are.
        string[][] map = [["2", "Cellar", "2|2|104101,104102,104103,104104"], ["10", "Tower", "2|2|104105,104106,104103,104104"]];
        Assert.Equal(map, Rows(Path.Combine(_folder.Package, "StreamingAssets", "tables", "MAP.bytes"), "MAP"));
        Assert.Equal(map, Rows(Path.Combine(_folder.Server, "assets", "tables", "MAP.bytes"), "MAP"));
        // The position 2.5, -0.5 becomes 2|0. Rounding down would have given -1 for the second
        // number.
        Assert.Equal([["1", "Cave", "Spark", "2|0|5002|3"]], Rows(Path.Combine(_folder.Server, "assets", "tables", "MapTile.bytes"), "MapTile"));
        var files = File.ReadAllText(Path.Combine(_folder.Server, "assets", "files.txt"));
        Assert.Contains("tables/MAP.bytes|", files, StringComparison.Ordinal);
        Assert.Contains("tables/MapTile.bytes|", files, StringComparison.Ordinal);
        // The second build must reproduce the package exactly as the first one left it.
        Assert.Equal(first, ContentFolder.Snapshot(_folder.Package));
        Assert.Contains("  MAP: 2 layouts in maps/MAP/", _folder.Log);
    }

    // A table's rows as the game reads them: its one sheet, the ID then the texts.
    private static string[][] Rows(string file, string sheet)
    {
        // Fails if the file holds another type or more than one sheet.
        var table = Assert.Single(Assert.IsType<SerializableTableAll>(GameSaveData.readTable(file)).tablelist!);
        Assert.Equal(sheet, table.key);
        // The first node is skipped because it is not a data row. The ID is kept among the
        // integers and the remaining columns among the strings, so the two are joined into one
        // array.
        return [.. table.nodelist!.Skip(1).Select(n => (string[])[n.intList![0].ToString(System.Globalization.CultureInfo.InvariantCulture), .. n.stringList!])];
    }

    /// <summary>
    /// The first three rows have a valid layout in a bad place: outside both folders, under a name
    /// that is no number, and under 01, which is not how the number 1 is written. The other three
    /// have a good path but contents that don't fit the table.
    /// </summary>
    [Theory]
    [InlineData("maps/Forest.json", "LAYER", "map layouts go in maps/MAP/<ID>.json or maps/MapTile/<ID>.json")]
    [InlineData("maps/MapTile/first.json", "LAYER", "a layout's file name is its row ID")]
    [InlineData("maps/MapTile/01.json", "LAYER", "a layout's file name is its row ID")]
    [InlineData("maps/MAP/1.json", "LAYER", "a layout in maps/MAP/ holds exactly one MapTools1; found MapTileExport on Cave")]
    [InlineData("maps/MAP/1.json", """{ "roots": [ { "name": "Grid", "components": [ { "type": "HotBag.Launcher.Tools.MapTools1" } ] } ] }""", "Grid: 节点数量没对上 (0 room objects for a grid of 5 × 5)")]
    [InlineData("maps/MapTile/1.json", """{ "roots": [ { "name": "Cave", "components": [ { "type": "HotBag.Launcher.Tools.MapTileExport" } ] } ] }""", "Cave: MapTileExport on 'Cave': the layer has no child 0")]
    public void A_layout_that_cannot_make_its_row_stops_the_build_naming_the_file(string file, string text, string message)
    {
        // LAYER stands for the valid layout above, and other text is written as given.
        _folder.Write(file, text == "LAYER" ? Layer : text);

        var e = Assert.Throws<BuildException>(() => _folder.Build(hotFix.AssemblyPath));

        Assert.StartsWith(Path.Combine(_folder.Content, file), e.Message.Replace('/', Path.DirectorySeparatorChar), StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_authored_table_of_the_same_name_is_refused()
    {
        _folder.Write("maps/MapTile/1.json", Layer);
        // A header alone is enough, since the clash is over the table's name and not over its
        // rows.
        _folder.Write("tables/MapTile.tsv", "ID\tIcon\n");

        var e = Assert.Throws<BuildException>(() => _folder.Build(hotFix.AssemblyPath));

        Assert.Contains("MapTile: the map layouts in maps/ make this table", e.Message, StringComparison.Ordinal);
    }
}
