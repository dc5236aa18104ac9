/*
 * Checks MapTools1, which writes a grid of rooms as one text: the width and height in cells, then
 * a code for every cell. A room covers two by two cells, and the active flags of its four switch
 * children choose the codes. Layout builds the rooms in a headless host from strings of 0 and 1,
 * the tests call showdata, and the result is read from Obstacles.
 */
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Launcher.Tools;

namespace HotBag.Launcher.Tests.Tools;

public sealed class MapTools1Tests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { PersistentDataPath = Path.GetTempPath() });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With no switch on, a room gives 104101,104102 over 104103,104104. The first switch changes
    /// the upper two codes, the second the left two, the third the lower two and the fourth the
    /// right two. Rooms side by side are interleaved: the upper halves of a whole grid row come
    /// before its lower halves.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "1000", "2|2|104105,104106,104103,104104")]
    [InlineData(2, 1, "0000,0000", "4|2|104101,104102,104101,104102,104103,104104,104103,104104")]
    [InlineData(1, 1, "1111", "2|2|104113,104114,104115,104116")]
    [InlineData(2, 2, "1000,0100,0010,0001", "4|4|104105,104106,104109,104102,104103,104104,104111,104104,104101,104102,104101,104110,104107,104108,104103,104112")]
    public void Rooms_export_as_two_rows_of_codes_each(int xcount, int ycount, string switches, string expected)
    {
        var tool = Layout(xcount, ycount, switches.Split(','));
        tool.showdata();
        Assert.Equal(expected, tool.Obstacles);
    }

    /// <summary>
    /// A grid of 5 by 5 needs 25 rooms, so one too few and one too many are tried.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(26)]
    public void A_room_count_that_does_not_match_the_grid_gives_the_mismatch_text(int rooms)
    {
        var tool = Layout(5, 5, Enumerable.Repeat("0000", rooms).ToArray());
        tool.showdata();
        Assert.Equal("节点数量没对上", tool.Obstacles);
    }

    [Fact]
    public void No_columns_and_no_rooms_give_the_header_alone()
    {
        // Zero columns times three rows is zero rooms, so the count matches and the header still
        // doubles the rows to 6.
        var tool = Layout(0, 3, []);
        tool.showdata();
        Assert.Equal("0|6|", tool.Obstacles);
    }

    [Fact]
    public void A_room_with_fewer_than_five_children_stops_the_export_and_keeps_the_previous_text()
    {
        var tool = Layout(2, 1, ["0000", "0000"]);
        tool.Obstacles = "previous";
        // The second room is the broken one, so the first has been read when the export fails. The
        // old text survives because the result is stored after the last room.
        var room = tool.Transform.GetChild(1).GameObject;
        _host.Game.Destroy(room.Transform.GetChild(4).GameObject);
        _host.RunFrame();

        Assert.ThrowsAny<ArgumentOutOfRangeException>(tool.showdata);
        Assert.Equal("previous", tool.Obstacles);
    }

    /// <summary>
    /// With its room inactive the switch is inactive in the hierarchy too, yet the codes equal
    /// those of an active room: its own flag is what counts.
    /// </summary>
    [Fact]
    public void A_switch_counts_its_own_flag_whatever_its_parents_say()
    {
        var tool = Layout(1, 1, ["1000"]);
        tool.Transform.GetChild(0).GameObject.SetActive(false);
        tool.showdata();
        Assert.Equal("2|2|104105,104106,104103,104104", tool.Obstacles);
    }

    private MapTools1 Layout(int xcount, int ycount, string[] rooms)
    {
        var game = _host.Game;
        var root = new GameObject(game, "map");
        var tool = root.AddComponent<MapTools1>();
        tool.xcount = xcount;
        tool.ycount = ycount;
        foreach (var switches in rooms)
        {
            var room = new GameObject(game, "room", root.Transform);
            // The floor takes child 0, which puts the switches at children 1 to 4 in the order of
            // the characters.
            new GameObject(game, "floor", room.Transform);
            for (var i = 0; i < 4; i++)
            {
                new GameObject(game, "v" + (i + 1), room.Transform).SetActive(switches[i] == '1');
            }
        }

        return tool;
    }
}
