using hotfix.World;

namespace HotBag.Game.Tests;

public sealed class RoomGridTests
{
    // Three rooms in a row: the left one closed but for its right side, the middle open both ways, the right
    // one keeping its left side closed although the middle room's right side is open.
    private const string Row = "6|2|104113,104106,104105,104106,104105,104114,104111,104104,104103,104104,104103,104112";

    [Fact]
    public void A_doorway_joins_two_rooms_only_where_both_keep_the_side_open()
    {
        var grid = RoomGrid.Parse(Row.Replace("104105,104114", "104113,104114", StringComparison.Ordinal).Replace("104103,104112", "104111,104112", StringComparison.Ordinal));

        Assert.Equal((3, 1), (grid.Columns, grid.Rows));
        Assert.True(grid.IsPassable(0, Side.Right));
        Assert.True(grid.IsPassable(1, Side.Left));
        Assert.False(grid.IsClosed(1, Side.Right));
        Assert.True(grid.IsClosed(2, Side.Left));
        Assert.False(grid.IsPassable(1, Side.Right));
        Assert.False(grid.IsPassable(2, Side.Left));
    }

    [Theory]
    [InlineData(0, Side.Left)]
    [InlineData(0, Side.Up)]
    [InlineData(2, Side.Down)]
    public void A_side_on_the_edge_of_the_grid_never_leads_out_even_when_open(int room, Side side)
    {
        // Every side open: the code of each quarter without its flags.
        var grid = RoomGrid.Parse("6|2|104101,104102,104101,104102,104101,104102,104103,104104,104103,104104,104103,104104");

        Assert.False(grid.IsClosed(room, side));
        Assert.Null(grid.Neighbour(room, side));
        Assert.False(grid.IsPassable(room, side));
    }

    [Theory]
    [InlineData("5|2|1", "even W and H")]
    [InlineData("2|2|104101,104102,104103", "needs 4 codes")]
    [InlineData("2|2|104102,104101,104103,104104", "quarter 2 of a room, where quarter 1 belongs")]
    [InlineData("2|2|104101,104102,104103,999", "is not a tile code")]
    [InlineData("节点数量没对上", "is not a room grid")]
    public void A_grid_the_export_could_not_have_made_is_refused_with_the_reason(string text, string reason)
    {
        var e = Assert.Throws<FormatException>(() => RoomGrid.Parse(text));

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
