using System.Globalization;
using System.Text;
using HotBag.Engine;
using HotBag.Engine.Authoring;

namespace HotBag.Launcher.Tools;

/// <summary>
/// Exports a grid of rooms laid out as children (row-major, one per room) as the tile-code text of the table MAP.
/// Each room's children 1 to 4 are its side switches (their own active flags).
/// </summary>
[RunInEditMode]
[ContentComponent]
public sealed class MapTools1 : Component
{
    public const string CountMismatch = "节点数量没对上";

    [Header("x方向房间数量")]
    public int xcount = 5;

    [Header("y方向房间数量")]
    public int ycount = 5;

    [Header("生成数据拷贝到MAP表中")]
    [Multiline]
    public string Obstacles = string.Empty;

    public void showdata()
    {
        var rooms = Transform.ChildCount;
        if (rooms != xcount * ycount)
        {
            Obstacles = CountMismatch;
            return;
        }

        // Read every room first: a room with too few children stops the export before anything is written.
        var nodes = new MapTools1NodeData[rooms];
        for (var k = 0; k < rooms; k++)
        {
            var room = Transform.GetChild(k);
            nodes[k] = new MapTools1NodeData(Switch(room, 1), Switch(room, 2), Switch(room, 3), Switch(room, 4));
        }

        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{2 * xcount}|{2 * ycount}|");
        var first = true;
        for (var r = 0; r < ycount; r++)
        {
            for (var c = 0; c < xcount; c++)
            {
                var n = nodes[(r * xcount) + c];
                Append(text, ref first, n.d1);
                Append(text, ref first, n.d2);
            }

            for (var c = 0; c < xcount; c++)
            {
                var n = nodes[(r * xcount) + c];
                Append(text, ref first, n.d3);
                Append(text, ref first, n.d4);
            }
        }

        Obstacles = text.ToString();
    }

    private static bool Switch(Transform room, int index) => room.GetChild(index).GameObject.ActiveSelf;

    private static void Append(StringBuilder text, ref bool first, int code)
    {
        if (!first)
        {
            text.Append(',');
        }

        text.Append(code.ToString(CultureInfo.InvariantCulture));
        first = false;
    }
}
