/*
 * Checks MapTileExport, which turns a layer object into two texts: the name of the icon sprite on
 * child 0, and a list of the table objects under child 1. The constructor builds such a layer in a
 * headless host and fills both texts with old values, so that a test can tell an untouched text
 * from a rewritten one. Tests add objects with Place, call showdata and compare Icon and
 * Obstacles.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Rendering;
using HotBag.Launcher.Components;
using HotBag.Launcher.Tools;

namespace HotBag.Launcher.Tests.Tools;

public sealed class MapTileExportTests : IDisposable
{
    private readonly HeadlessHost _host = new(new Engine.Platform.EngineOptions { PersistentDataPath = Path.GetTempPath() });
    private readonly MapTileExport _tool;
    private readonly GameObject _icon;
    private readonly GameObject _objects;

    public MapTileExportTests()
    {
        var game = _host.Game;
        var layer = new GameObject(game, "Layer");
        // The layer and the Objects container are both moved off the origin, so an export that
        // used world positions instead of local ones would give wrong numbers.
        layer.Transform.LocalPosition = new Vector3(100, -40, 0);
        _tool = layer.AddComponent<MapTileExport>();
        // Creation order sets the child index: Icon has to come first to be child 0, with Objects
        // as child 1.
        _icon = new GameObject(game, "Icon", layer.Transform);
        _icon.AddComponent<SpriteRenderer>().Sprite = BuiltInSprites.White;
        _objects = new GameObject(game, "Objects", layer.Transform);
        _objects.Transform.LocalPosition = new Vector3(7.5f, 3.5f, 0);
        _tool.Icon = "previous icon";
        _tool.Obstacles = "previous";
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Truncation differs from flooring for negatives: -0.5 gives 0 and not -1, and -3.99 gives -3.
    /// The zero is written without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(1.9f, -1.2f, "1|-1|3001|7")]
    [InlineData(-0.5f, 0.5f, "0|0|3001|7")]
    [InlineData(-3.99f, 12f, "-3|12|3001|7")]
    public void Positions_in_the_container_lose_their_fraction_toward_zero(float x, float y, string expected)
    {
        Place("Chest", x, y, 3001, 7);

        _tool.showdata();

        Assert.Equal("White", _tool.Icon);
        Assert.Equal(expected, _tool.Obstacles);
    }

    [Fact]
    public void Placed_objects_with_a_table_reference_are_joined_in_child_order_and_the_rest_skipped()
    {
        Place("Portal", 2, 3, 5001, 12);
        new GameObject(_host.Game, "Decoration", _objects.Transform).Transform.LocalPosition = new Vector3(9, 9, 0);
        Place("Monster", -4, 0, 6002, -1);
        // An inactive object is still exported; the flag does not take it out of the list.
        Place("Hidden chest", 0, 1, 3001, 0).SetActive(false);

        _tool.showdata();

        Assert.Equal("2|3|5001|12,-4|0|6002|-1,0|1|3001|0", _tool.Obstacles);
    }

    [Fact]
    public void A_container_without_table_objects_gives_empty_obstacles()
    {
        new GameObject(_host.Game, "Decoration", _objects.Transform);

        _tool.showdata();

        Assert.Equal("White", _tool.Icon);
        Assert.Equal(string.Empty, _tool.Obstacles);
    }

    [Fact]
    public void A_layer_without_child_1_updates_the_icon_and_keeps_the_previous_obstacles()
    {
        _host.Game.Destroy(_objects);
        // The frame lets the destruction take effect, so that child 1 is gone when the export
        // looks for it.
        _host.RunFrame();

        var e = Assert.Throws<InvalidOperationException>(_tool.showdata);

        Assert.Contains("no child 1", e.Message, StringComparison.Ordinal);
        // The icon is stored before child 1 is looked up, so this failure leaves a new icon beside
        // the old obstacles.
        Assert.Equal("White", _tool.Icon);
        Assert.Equal("previous", _tool.Obstacles);
    }

    [Theory]
    [InlineData("no renderer", "has no SpriteRenderer")]
    [InlineData("no sprite", "shows no sprite")]
    [InlineData("no children", "no child 0")]
    public void A_layer_without_an_icon_sprite_changes_nothing(string fault, string message)
    {
        // A valid object is in place, so Obstacles would change if the export went on past the
        // icon fault.
        Place("Chest", 1, 1, 3001, 7);
        switch (fault)
        {
            case "no renderer":
                _host.Game.Destroy(_icon.GetComponent<SpriteRenderer>()!);
                break;
            case "no sprite":
                _icon.GetComponent<SpriteRenderer>()!.Sprite = null;
                break;
            default:
                _host.Game.Destroy(_icon);
                // Objects has to go as well. With Icon alone destroyed it would move up to child
                // 0, and the layer would no longer be without children.
                _host.Game.Destroy(_objects);
                break;
        }

        _host.RunFrame();

        var e = Assert.Throws<InvalidOperationException>(_tool.showdata);

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Equal("previous icon", _tool.Icon);
        Assert.Equal("previous", _tool.Obstacles);
    }

    /// <summary>
    /// Puts an object with a ComTable into the container at a local position; the exported entry
    /// reads x|y|TableID|Value.
    /// </summary>
    private GameObject Place(string name, float x, float y, int tableId, int value)
    {
        var go = new GameObject(_host.Game, name, _objects.Transform);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var table = go.AddComponent<ComTable>();
        table.TableID = tableId;
        table.Value = value;
        return go;
    }
}
