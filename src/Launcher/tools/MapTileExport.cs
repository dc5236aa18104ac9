using System.Globalization;
using System.Text;
using HotBag.Engine;
using HotBag.Engine.Authoring;
using HotBag.Engine.Rendering;
using HotBag.Launcher.Components;

namespace HotBag.Launcher.Tools;

/// <summary>
/// Exports a tile layer as the Icon and Obstacles texts of the table MapTile. Child 0 shows the layer's icon
/// sprite; child 1 holds the placed objects, of which those with a <see cref="ComTable"/> are written as
/// "x|y|TableID|Value", their positions in the container cut to whole numbers toward zero.
/// </summary>
[RunInEditMode]
[ContentComponent]
public sealed class MapTileExport : Component
{
    [Header("点击按钮生成数据后，拷贝到表格MapTile")]
    [Tooltip("拷贝到Icon字段中")]
    public string Icon = string.Empty;

    [Tooltip("拷贝到Obstacles字段中")]
    [Multiline]
    public string Obstacles = string.Empty;

    public void showdata()
    {
        if (Transform.ChildCount == 0)
        {
            throw new InvalidOperationException($"MapTileExport on '{Name}': the layer has no child 0 to show its icon");
        }

        var iconObject = Transform.GetChild(0).GameObject;
        var renderer = iconObject.GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException($"MapTileExport on '{Name}': child 0 '{iconObject.Name}' has no SpriteRenderer");
        var sprite = renderer.Sprite
            ?? throw new InvalidOperationException($"MapTileExport on '{Name}': the SpriteRenderer on child 0 '{iconObject.Name}' shows no sprite");
        Icon = sprite.Name;

        if (Transform.ChildCount < 2)
        {
            throw new InvalidOperationException($"MapTileExport on '{Name}': the layer has no child 1 holding the placed objects");
        }

        var container = Transform.GetChild(1);
        var text = new StringBuilder();

        // The count is read at every step, as placed objects may come and go while the export walks them.
        for (var i = 0; i < container.ChildCount; i++)
        {
            var placed = container.GetChild(i);
            if (placed.GameObject.GetComponent<ComTable>() is not { } table)
            {
                continue;
            }

            if (text.Length > 0)
            {
                text.Append(',');
            }

            var at = placed.LocalPosition;
            text.Append(CultureInfo.InvariantCulture, $"{(int)at.X}|{(int)at.Y}|{table.TableID}|{table.Value}");
        }

        Obstacles = text.ToString();
    }
}
