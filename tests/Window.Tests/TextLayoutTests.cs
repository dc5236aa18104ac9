/*
 * Checks TextLayout without a window or a font: a made-up advance function gives round widths, so
 * each expected break can be worked out by hand.
 */
namespace HotBag.Window.Tests;

public sealed class TextLayoutTests
{
    // Every Latin character is 10 wide, every Chinese one 20.
    private static float Advance(int cp) => TextLayout.IsWide(cp) ? 20 : 10;

    [Theory]
    [InlineData("hello", 1000, new[] { "hello" })]
    [InlineData("a\nb\n", 1000, new[] { "a", "b", "" })]
    [InlineData("hello world again", 120, new[] { "hello world ", "again" })]
    [InlineData("hello world again", 60, new[] { "hello ", "world ", "again" })]
    [InlineData("正在更新资源", 60, new[] { "正在更", "新资源" })]
    [InlineData("无法链接服务器,请检查网络", 100, new[] { "无法链接服", "务器,请检", "查网络" })]
    [InlineData("版本 version 1.2", 90, new[] { "版本 ", "version ", "1.2" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]
    public void Lines_break_at_line_feeds_spaces_and_between_chinese_characters(string text, float width, string[] expected)
    {
        var layout = new TextLayout();
        layout.Layout(text, Advance, width);

        var runes = layout.Runes.Select(char.ConvertFromUtf32).ToArray();
        // Start and End index code points, with End exclusive, so the slices are taken from the
        // runes and not from the string.
        var lines = layout.Lines.Select(l => string.Concat(runes[l.Start..l.End])).ToArray();
        Assert.Equal(expected, lines);
        // A line may be too wide only if it holds a single character, which cannot be broken
        // further.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= width || l.End - l.Start == 1, $"line {l} is {l.Width} wide"));
    }

    [Fact]
    public void Widths_leave_out_the_space_a_line_breaks_at()
    {
        var layout = new TextLayout();
        layout.Layout("ab cd", Advance, 30);
        // The first line keeps its space in the range 0 to 3, but its width is 20, not 30.
        Assert.Equal([(0, 3, 20f), (3, 5, 20f)], layout.Lines);
    }
}
