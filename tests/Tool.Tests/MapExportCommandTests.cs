/*
 * Runs the map-export command in process through Hotbag.Run and compares its exit code, standard
 * output and error text. Layouts come either from the repository's demo content or from JSON that
 * Write puts into a temporary folder, which Dispose removes. Successful exports are compared as
 * whole strings, so headings, blank lines and order count as part of the format. Failures return 1
 * and explain themselves on the error stream.
 */
using HotBag.Tool.Commands;

namespace HotBag.Tool.Tests;

public sealed class MapExportCommandTests : IDisposable
{
    /// <summary>
    /// Two tile counts, then the codes. Each room covers 2 × 2 tiles, so 6|4 stands for 3 × 2 rooms
    /// and is followed by 24 codes.
    /// </summary>
    private const string DemoRooms = "6|4|104113,104106,104105,104106,104105,104114,104115,104108,104107,104108,104103,104112,104113,104106,104105,104106,104101,104110,104115,104108,104107,104108,104107,104116";

    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-maps-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_demo_room_grid_prints_its_tile_codes_for_the_table_MAP()
    {
        var (code, output, error) = Hotbag.Run(MapExportCommand.Create(), "map-export", Path.Combine(Repository.Content, "maps", "MAP", "1.json"));

        Assert.Equal(string.Empty, error);
        Assert.Equal(0, code);
        Assert.Equal($"# table MAP: MapTools1 on Forest\nObstacles:\n{DemoRooms}\n", output);
    }

    [Fact]
    public void The_demo_tile_layer_prints_its_icon_from_the_content_bundles_and_its_placed_objects()
    {
        // No --content is passed, so the command has to find the bundles that hold the icon
        // without being told where they are.
        var (code, output, error) = Hotbag.Run(MapExportCommand.Create(), "map-export", Path.Combine(Repository.Content, "maps", "MapTile", "1.json"));

        Assert.Equal(string.Empty, error);
        Assert.Equal(0, code);
        // Each placed object is x|y|table ID|value and commas separate the objects, so 14|8|5001|1
        // is object 5001 at 14, 8 with value 1.
        Assert.Equal("# table MapTile: MapTileExport on 林间入口 Forest Gate\nIcon:\nIconStart\nObstacles:\n14|8|5001|1,15|3|5001|1,6|8|8001|0,6|3|8001|0,12|9|8001|0\n", output);
    }

    [Fact]
    public void A_layout_with_both_tools_prints_each_in_tree_order()
    {
        // An xcount of 0 needs no room objects, so the childless grid is valid and prints 0|4|
        // with no codes. The icon is given as a file path, of which only the bare name "player" is
        // printed. The empty Objects node gives an empty line.
        var file = Write("both.json", """
            { "roots": [
              { "name": "Grid", "components": [ { "type": "HotBag.Launcher.Tools.MapTools1", "fields": { "xcount": 0, "ycount": 2 } } ] },
              { "name": "Layer", "components": [ { "type": "HotBag.Launcher.Tools.MapTileExport" } ], "children": [
                { "name": "Icon", "components": [ { "type": "HotBag.Engine.Rendering.SpriteRenderer", "fields": { "SpriteFile": "Sprites/player.png" } } ] },
                { "name": "Objects" } ] } ] }
            """);

        var (code, output, _) = Hotbag.Run(MapExportCommand.Create(), "map-export", file, "--content", Repository.Content);

        Assert.Equal(0, code);
        Assert.Equal("# table MAP: MapTools1 on Grid\nObstacles:\n0|4|\n\n# table MapTile: MapTileExport on Layer\nIcon:\nplayer\nObstacles:\n\n", output);
    }

    [Fact]
    public void A_room_count_mismatch_prints_the_tool_text_and_fails()
    {
        // The tool has no fields here, so its default grid of 5 × 5 applies and 25 rooms are
        // expected where one exists.
        var file = Write("rooms.json", """{ "roots": [ { "name": "Grid", "components": [ { "type": "HotBag.Launcher.Tools.MapTools1" } ], "children": [ { "name": "Room" } ] } ] }""");

        var (code, output, error) = Hotbag.Run(MapExportCommand.Create(), "map-export", file);

        Assert.Equal(1, code);
        // The mismatch text takes the place of the codes on standard output, while the counts go
        // to the error stream.
        Assert.Equal("# table MAP: MapTools1 on Grid\nObstacles:\n节点数量没对上\n", output);
        Assert.Contains("1 room objects for a grid of 5 × 5", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The fourth layout has no export tool at all, yet its bad sprite is what gets reported, so
    /// sprite references are resolved before the command looks for tools. The fifth has nothing to
    /// resolve and gets the message about the missing tool.
    /// </summary>
    [Theory]
    [InlineData("""{ "roots": [ { "name": "Grid", "components": [ { "type": "HotBag.Launcher.Tools.MapTools1", "fields": { "xcount": 1, "ycount": 1 } } ], "children": [ { "name": "Room A", "children": [ { "name": "Floor" }, { "name": "Up" } ] } ] } ] }""", "Grid: room 0 'Room A' has 2 children; a room needs five")]
    [InlineData("""{ "roots": [ { "name": "Layer", "components": [ { "type": "HotBag.Launcher.Tools.MapTileExport" } ], "children": [ { "name": "Icon", "components": [ { "type": "HotBag.Engine.Rendering.SpriteRenderer", "fields": { "Sprite": { "bundle": "game/tiles", "asset": "IconStart" } } } ] } ] } ] }""", "Layer: MapTileExport on 'Layer': the layer has no child 1")]
    [InlineData("""{ "roots": [ { "name": "Layer", "components": [ { "type": "HotBag.Launcher.Tools.MapTileExport" } ], "children": [ { "name": "Icon" }, { "name": "Objects" } ] } ] }""", "child 0 'Icon' has no SpriteRenderer")]
    [InlineData("""{ "roots": [ { "name": "Icon", "components": [ { "type": "HotBag.Engine.Rendering.SpriteRenderer", "fields": { "Sprite": { "bundle": "game/tiles", "asset": "Nope" } } } ] } ] }""", "bundle \"game/tiles\" has no Sprite \"Nope\"")]
    [InlineData("""{ "roots": [ { "name": "Just a node" } ] }""", "no MapTools1 or MapTileExport component in the layout")]
    [InlineData("""{ "roots": [ """, "not valid JSON")]
    public void A_layout_that_cannot_be_exported_fails_naming_the_file_and_the_fault(string layout, string message)
    {
        var file = Write("layout.json", layout);

        // The content folder is named because the layout lies outside it, and the sprite
        // references into game/tiles need its bundles.
        var (code, output, error) = Hotbag.Run(MapExportCommand.Create(), "map-export", file, "--content", Repository.Content);

        Assert.Equal(1, code);
        // Nothing may reach standard output in these cases, unlike the room count mismatch, which
        // prints its heading first.
        Assert.Equal(string.Empty, output);
        Assert.StartsWith("hotbag map-export: " + file, error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_fails_with_a_message()
    {
        var (code, _, error) = Hotbag.Run(MapExportCommand.Create(), "map-export", Path.Combine(_folder, "nowhere.json"));

        Assert.Equal(1, code);
        Assert.Contains("nowhere.json: cannot read the template", error, StringComparison.Ordinal);
    }

    private string Write(string name, string text)
    {
        // The full path is returned because the error messages are expected to begin with it.
        var file = Path.Combine(_folder, name);
        File.WriteAllText(file, text);
        return file;
    }
}
