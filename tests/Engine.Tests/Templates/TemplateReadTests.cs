/*
 * Checks the reading step alone: JSON goes into TemplateDocument.Parse and the resulting nodes or
 * error are inspected, with no game or components involved. Parse takes either text or UTF-8
 * bytes, plus a source name that opens its error messages.
 */
using System.Numerics;
using System.Text;
using HotBag.Engine.Templates;

namespace HotBag.Engine.Tests.Templates;

/// <summary>How a template's JSON is read into nodes, from text or from a bundle's bytes alike.</summary>
public sealed class TemplateReadTests
{
    [Fact]
    public void A_template_from_bytes_with_a_byte_order_mark_reads_like_its_text()
    {
        const string json = """{ "name": "T", "roots": [ { "name": "a", "position": [1, 2, 3], "rotation": 45 } ] }""";
        // GetBytes does not write a byte order mark, so the preamble is put in front by hand.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(json)).ToArray();

        var node = Assert.Single(TemplateDocument.Parse(bytes, "t.json").Roots);

        Assert.Equal(("a", new Vector3(1, 2, 3), 45f), (node.Name, node.Position, node.Rotation));
        Assert.Equal(new Vector3(1, 2, 3), Assert.Single(TemplateDocument.Parse(json, "t.json").Roots).Position);
    }

    [Fact]
    public void Null_properties_count_as_not_written_and_a_repeated_one_takes_its_last_value()
    {
        // The third argument names the document when its JSON gives no name, and a null name
        // counts as none. Scale is written as an object with x, y and z here, the other accepted
        // form beside the list of three numbers.
        var doc = TemplateDocument.Parse("""{ "name": null, "roots": [ { "name": "x", "name": "b", "position": null, "scale": { "x": 2, "y": 3, "z": 4 }, "children": null } ] }""", "t.json", "fallback");

        var node = Assert.Single(doc.Roots);
        Assert.Equal(("fallback", "b", Vector3.Zero, new Vector3(2, 3, 4)), (doc.Name, node.Name, node.Position, node.Scale));
        Assert.Empty(node.Children);
    }

    /// <summary>
    /// The message narrows from file to node path to property. The bare 5 has no name to show, so
    /// its path stops at "roots"; the last case shows that a second JSON value after the document
    /// is an error.
    /// </summary>
    [Theory]
    [InlineData("""{ "roots": [ { "name": "a", "position": [1, 2] } ] }""", "t.json: roots/a: position: [1,2] must be a list of 3 numbers")]
    [InlineData("""{ "roots": [ { "name": "a", "position": [1, "2", 3] } ] }""", "t.json: roots/a: position: element 1 must be a number")]
    [InlineData("""{ "roots": [ { "name": "a", "rotation": "r" } ] }""", "t.json: roots/a: \"rotation\" must be a number")]
    [InlineData("""{ "roots": [ 5 ] }""", "t.json: roots: a node must be a JSON object")]
    [InlineData("""{ "roots": [ ] } { }""", "t.json: not valid JSON")]
    public void A_fault_names_the_file_and_node(string json, string message)
    {
        var e = Assert.Throws<TemplateException>(() => TemplateDocument.Parse(json, "t.json"));
        // Only the start is compared, which leaves room for further detail after it.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }
}
