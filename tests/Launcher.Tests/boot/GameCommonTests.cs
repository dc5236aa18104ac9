/*
 * Pins how GameCommon takes its static launcher settings from a JSON document, and how showmsg
 * forwards text to an optional hook. setConfig keeps the document first and then applies the
 * members in a fixed order, so a bad member leaves the earlier fields changed and the later ones
 * as they were. The fields are static and shared by the whole process, hence the reset around each
 * test and the common collection, whose classes do not run in parallel.
 */
using System.Text.Json.Nodes;
using HotBag.Launcher.Boot;

namespace HotBag.Launcher.Tests.Boot;

[Collection(GlobalStateCollection.Name)]
public sealed class GameCommonTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance per test, so this runs before each one; Dispose
    /// resets again for whatever class comes next.
    /// </summary>
    public GameCommonTests() => LauncherState.ResetAll();

    public void Dispose() => LauncherState.ResetAll();

    [Fact]
    public void Start_values_point_at_the_development_servers()
    {
        Assert.Equal(2, GameCommon.bagtype);
        Assert.Equal("http://127.0.0.1:5101/gs", GameCommon.server);
        Assert.Equal("http://127.0.0.1:8006/", GameCommon.res);
        Assert.Equal((0, 0, 0), (GameCommon.openDebug, GameCommon.audit, GameCommon.channel));
        Assert.Null(GameCommon.config);
    }

    [Fact]
    public void A_document_with_none_of_the_keys_changes_only_config()
    {
        var doc = JsonNode.Parse("""{ "other": 1 }""");
        GameCommon.setConfig(doc);
        Assert.Same(doc, GameCommon.config);
        Assert.Equal("http://127.0.0.1:8006/", GameCommon.res);
        Assert.Equal(string.Empty, GameCommon.version);
    }

    /// <summary>
    /// Text is trimmed and may carry a sign: " -4 " gives -4 and "+7" gives 7.
    /// </summary>
    [Theory]
    [InlineData("""{ "channel": 3 }""", 3)]
    [InlineData("""{ "channel": "3" }""", 3)]
    [InlineData("""{ "channel": " -4 " }""", -4)]
    [InlineData("""{ "channel": "+7" }""", 7)]
    [InlineData("""{ "channel": 2147483647 }""", int.MaxValue)]
    public void Integers_accept_a_number_or_its_text(string json, int expected)
    {
        GameCommon.setConfig(JsonNode.Parse(json));
        Assert.Equal(expected, GameCommon.channel);
    }

    [Fact]
    public void Every_key_is_applied_from_its_member()
    {
        GameCommon.setConfig(JsonNode.Parse(
            """{ "version": "1.2", "serverUrl": "http://g/gs", "resUrl": "http://r", "newAppUrl": "http://n", "openDebug": 1, "audit": "1", "channel": 4 }"""));
        Assert.Equal(("1.2", "http://g/gs", "http://r", "http://n"), (GameCommon.version, GameCommon.server, GameCommon.res, GameCommon.newApp));
        Assert.Equal((1, 1, 4), (GameCommon.openDebug, GameCommon.audit, GameCommon.channel));
    }

    /// <summary>
    /// Each row is valid JSON but no usable integer: a boolean, a fraction, null, empty text,
    /// int.MaxValue plus one, and hexadecimal text.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData("1.5")]
    [InlineData("null")]
    [InlineData("\"\"")]
    [InlineData("2147483648")]
    [InlineData("\"0x10\"")]
    public void A_bad_integer_fails_part_way_keeping_the_earlier_fields(string openDebug)
    {
        // These differ from the 0 and 1 in the document, so an untouched field can be told from an
        // applied one.
        GameCommon.audit = 5;
        GameCommon.channel = 6;
        var doc = JsonNode.Parse($$"""{ "version": "v", "serverUrl": "s", "resUrl": "r", "newAppUrl": "n", "openDebug": {{openDebug}}, "audit": 0, "channel": 1 }""");

        Assert.ThrowsAny<Exception>(() => GameCommon.setConfig(doc));

        Assert.Same(doc, GameCommon.config);
        Assert.Equal(("v", "s", "r", "n"), (GameCommon.version, GameCommon.server, GameCommon.res, GameCommon.newApp));
        // Reading stopped at openDebug, which keeps its start value 0; audit and channel come
        // after it and still hold 5 and 6.
        Assert.Equal((0, 5, 6), (GameCommon.openDebug, GameCommon.audit, GameCommon.channel));
    }

    [Fact]
    public void A_null_text_member_fails_and_a_document_that_is_not_an_object_fails_after_being_kept()
    {
        Assert.ThrowsAny<Exception>(() => GameCommon.setConfig(JsonNode.Parse("""{ "version": null }""")));
        // An array has no members to look up, yet it is found in config afterwards because the
        // assignment comes before the first lookup.
        var array = JsonNode.Parse("[1]");
        Assert.ThrowsAny<Exception>(() => GameCommon.setConfig(array));
        Assert.Same(array, GameCommon.config);
    }

    [Fact]
    public void A_res_without_trailing_slash_is_stored_unchanged()
    {
        GameCommon.setConfig(JsonNode.Parse("""{ "resUrl": "http://host/res" }"""));
        // Paths are joined by plain concatenation, so a resUrl without its final slash runs into
        // the next part of the path.
        Assert.Equal("http://host/resassets/", GameCommon.res + "assets/");
    }

    [Fact]
    public void Showmsg_goes_to_the_hook_or_nowhere()
    {
        // With no hook set the call must simply return.
        GameCommon.showmsg("nobody listens");
        var seen = new List<string>();
        GameCommon.ActionShowMsg = seen.Add;
        GameCommon.showmsg("配置地址：x");
        Assert.Equal(["配置地址：x"], seen);

        // An exception from the hook reaches the caller of showmsg; it is not swallowed.
        GameCommon.ActionShowMsg = _ => throw new InvalidOperationException("hook failed");
        Assert.Throws<InvalidOperationException>(() => GameCommon.showmsg("x"));
    }
}
