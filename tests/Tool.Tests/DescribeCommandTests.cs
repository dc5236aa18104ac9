/*
 * Runs the describe command through Hotbag.Run and compares its exit code, output and error text.
 * Successful cases compare the complete output, so field order, headings, default values,
 * indentation and line breaks are all fixed by these tests. Failures must leave the output empty
 * and report through the error text alone.
 */
using HotBag.Tool.Commands;

namespace HotBag.Tool.Tests;

public sealed class DescribeCommandTests
{
    [Fact]
    public void BulletConfig_shows_every_field_in_order_under_its_headings_with_its_hover_texts()
    {
        var (code, output, error) = Hotbag.Run(DescribeCommand.Create(), "describe", "BulletConfig");

        // Checked before the exit code, so a failing run shows its message instead of a bare
        // number.
        Assert.Equal(string.Empty, error);
        Assert.Equal(0, code);
        // A raw string takes the line endings of its source file, which may be CRLF, while the
        // command writes "\n"; hence the conversion. The empty line before the closing quotes
        // supplies the final line break of the output.
        Assert.Equal(
            """
            BulletConfig (HotBag.Launcher.Components.BulletConfig)

            [子弹的一些配置信息]
            useEffect: int = 0
                使用的特效
            changeName: string = ""
                子弹形态变换时使用的预制件名称

            [碰撞设置]
            MWall: bool = false
            MBorder: bool = false
            MWater: bool = false
            MCamera: bool = false
            MType: int = 0

            [可能需要的颜色值]
            color1: Color = (0, 0, 0, 0)
            color2: Color = (0, 0, 0, 0)

            [可能需要的数值]
            V1: float = 0
            V2: float = 0
            V3: float = 0
            V4: float = 0
            V5: float = 0

            [可能需要的字符串]
            S1: string = ""
            S2: string = ""
            S3: string = ""

            [需要保留的粒子系统]
            ps1: ParticleSystem reference
            ps2: ParticleSystem reference

            """.ReplaceLineEndings("\n"),
            output);
    }

    /// <summary>
    /// The rows also vary how a type is named: by full name, by short name in the wrong case
    /// ("monsterconfig"), and by plain short name for both an engine and a launcher type.
    /// MapTileExport adds the line for authoring tools and multi-line strings, and TriggerData a
    /// list of references with "empty" as its default. A hidden field that got printed would break
    /// the exact match.
    /// </summary>
    [Theory]
    [InlineData("HotBag.Launcher.Tools.MapTileExport", "MapTileExport (HotBag.Launcher.Tools.MapTileExport)\nan authoring tool: it works on a saved layout without the game running\n\n[点击按钮生成数据后，拷贝到表格MapTile]\nIcon: string = \"\"\n    拷贝到Icon字段中\nObstacles: string, multi-line = \"\"\n    拷贝到Obstacles字段中\n")]
    [InlineData("monsterconfig", "MonsterConfig (HotBag.Launcher.Components.MonsterConfig)\n\n[怪物一些数据信息]\nAtkSize: float = 0\n    怪物攻击距离\nSize: float = 0\n    怪物自身大小，用于怪物之间的碰撞使用\n\n[备用数据]\nV1: float = 0\nV2: float = 0\nV3: float = 0\nV4: float = 0\nV5: float = 0\n")]
    [InlineData("BoxCollider2D", "BoxCollider2D (HotBag.Engine.Physics2D.BoxCollider2D)\nIsTrigger: bool = false\nOffset: Vector2 = (0, 0)\nSize: Vector2 = (1, 1)\n")]
    [InlineData("TriggerData", "TriggerData (HotBag.Launcher.Components.TriggerData)\ncollisionList: List<Collider2D reference> = empty\n")]
    public void Other_components_show_their_tool_mark_multi_line_boxes_inherited_fields_and_leave_hidden_ones_out(string type, string expected)
    {
        var (code, output, _) = Hotbag.Run(DescribeCommand.Create(), "describe", type);

        Assert.Equal(0, code);
        Assert.Equal(expected, output);
    }

    /// <summary>
    /// System.IO.File is a real .NET type but no component, so it must fail just as a made-up name
    /// does.
    /// </summary>
    [Theory]
    [InlineData("Nope", "no HotBag component type is named \"Nope\"")]
    [InlineData("System.IO.File", "no HotBag component type is named")]
    public void An_unknown_type_fails_with_a_message(string type, string message)
    {
        var (code, output, error) = Hotbag.Run(DescribeCommand.Create(), "describe", type);

        Assert.Equal(1, code);
        // Nothing may reach the normal output on failure, so a script reading it never mistakes an
        // error for a description.
        Assert.Equal(string.Empty, output);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}
