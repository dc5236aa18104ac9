/*
 * Runs the font check on the shipped font, which must give null and stay under 1,000,000 bytes,
 * and on four unusable inputs, each of which must give a text naming its fault.
 */
namespace HotBag.Window.Tests;

public sealed class FontFileCheckTests
{
    private static byte[] ShippedFont => File.ReadAllBytes(Path.Combine(Repository.Content, "fonts", "wqy-microhei-subset.ttf"));

    [Fact]
    public void The_shipped_font_passes()
    {
        Assert.Null(FontFileCheck.Problem(ShippedFont));
        Assert.True(ShippedFont.Length < 1_000_000, "the font subset grew past 1 MB");
    }

    [Theory]
    [InlineData("truncated", "outside the file")]
    [InlineData("collection", ".ttc collection")]
    [InlineData("text", "not a TrueType")]
    [InlineData("empty", "too short")]
    public void Damaged_or_wrong_files_are_named_before_raylib_reads_them(string kind, string expected)
    {
        // The truncated case keeps the first 4000 bytes, so the start still reads as a font while
        // its tables lie past the end. The empty case takes the default arm, as would a misspelt
        // kind.
        byte[] file = kind switch
        {
            "truncated" => ShippedFont[..4000],
            "collection" => [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12],
            "text" => "<html>not found</html>"u8.ToArray(),
            _ => [],
        };

        Assert.Contains(expected, FontFileCheck.Problem(file), StringComparison.Ordinal);
    }
}
