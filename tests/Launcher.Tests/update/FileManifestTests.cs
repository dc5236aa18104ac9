/*
 * Pins the text rules that the update applies to a manifest. Parse splits the text into
 * ManifestLine records and leaves the fields raw; trimming comes later, in TrimmedDigest,
 * IsInsideFolder and LocalPath. The tests pass plain strings and need no folder, server or shared
 * setup.
 */
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

public class FileManifestTests
{
    [Fact]
    public void Lines_split_at_line_feeds_and_fields_at_bars_with_extra_fields_ignored()
    {
        // The carriage return stays in the digest when the digest is the last field, and goes with
        // the ignored third field in the second line. A line without a bar has a null digest,
        // unlike "p|", whose digest is empty.
        var lines = FileManifest.Parse("a.vexil3d|0123\r\n\nsub/b.dll|abcd|extra\r\nno-digest\n");
        Assert.Equal(
            [new ManifestLine("a.vexil3d", "0123\r"), new ManifestLine("sub/b.dll", "abcd"), new ManifestLine("no-digest", null)],
            lines);
        Assert.Equal("0123", lines[0].TrimmedDigest);
        Assert.Null(lines[2].TrimmedDigest);
    }

    [Fact]
    public void Empty_fields_are_kept_as_empty_texts()
    {
        Assert.Equal(
            [new ManifestLine("", "d"), new ManifestLine("p", ""), new ManifestLine("q", ""), new ManifestLine("last", "x")],
            FileManifest.Parse("|d\np|\nq||x\nlast|x"));
    }

    [Fact]
    public void An_empty_or_missing_text_has_no_lines()
    {
        Assert.Empty(FileManifest.Parse(null));
        Assert.Empty(FileManifest.Parse(""));
        Assert.Empty(FileManifest.Parse("\n\n"));
    }

    /// <summary>
    /// Segments are trimmed before they are compared with "..", so "ui/ .. /x" is refused while
    /// "..." and "a..b" are ordinary names. Control characters are refused inside a path, but a
    /// trailing "\r" is trimmed off first.
    /// </summary>
    [Theory]
    [InlineData("tovrelhot.dll", true)]
    [InlineData("ui/main.vexil3d", true)]
    [InlineData("a..b/file", true)]
    [InlineData("../outside", false)]
    [InlineData("ui/../../outside", false)]
    [InlineData("ui\\..\\x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\share\\x", false)]
    [InlineData("C:/Windows/x", false)]
    [InlineData("  ../x", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("ui/ .. /x", false)]
    [InlineData("ui/..", false)]
    [InlineData("ui/.../x", true)]
    [InlineData("ui//x", true)]
    [InlineData("a\u0000b", false)]
    [InlineData("a\u001fb", false)]
    [InlineData("a\u007fb", false)]
    [InlineData("a\u0085b", false)]
    [InlineData("a\u00a0b", true)]
    [InlineData(" ui/x \r", true)]
    public void Absolute_paths_and_parent_segments_name_no_file_inside_the_folder(string path, bool inside) =>
        Assert.Equal(inside, FileManifest.IsInsideFolder(path));

    /// <summary>
    /// The name matches at the end of a longer one too, as "a.idea" shows.
    /// </summary>
    [Theory]
    [InlineData(".vscode/settings.json", true)]
    [InlineData("x/.idea/workspace.xml", true)]
    [InlineData("a.idea", true)]
    [InlineData(".VSCODE/x", false)]
    [InlineData("ui/main.vexil3d", false)]
    public void Editor_folders_are_recognised_case_sensitively(string path, bool editor) =>
        Assert.Equal(editor, FileManifest.IsEditorFolder(path));

    [Fact]
    public void Local_paths_are_joined_without_a_separator_and_trimmed()
    {
        // The folder has to bring its own trailing slash.
        Assert.Equal("/data/hotbag/ui/main.vexil3d", FileManifest.LocalPath("/data/hotbag/", "ui/main.vexil3d \r"));
    }
}
