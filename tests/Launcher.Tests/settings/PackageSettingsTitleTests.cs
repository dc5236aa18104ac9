/*
 * Checks the "title" member of the package settings: when absent it becomes "HotBag", and outer
 * spaces are trimmed while inner ones stay. A number or an empty string is refused with an
 * InvalidDataException whose message quotes the member's name.
 */
using System.Text.Json.Nodes;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Tests.Settings;

public sealed class PackageSettingsTitleTests
{
    [Theory]
    [InlineData("""{ }""", "HotBag")]
    [InlineData("""{ "title": "HotBag Arena" }""", "HotBag Arena")]
    [InlineData("""{ "title": "  竞技场 Arena " }""", "竞技场 Arena")]
    public void The_title_names_the_game_and_defaults_to_HotBag(string json, string title) =>
        Assert.Equal(title, PackageSettings.FromJson(JsonNode.Parse(json)!.AsObject()).Title);

    [Theory]
    [InlineData("""{ "title": 42 }""")]
    [InlineData("""{ "title": "" }""")]
    public void A_title_that_is_no_name_is_refused_in_one_line(string json)
    {
        var e = Assert.Throws<InvalidDataException>(() => PackageSettings.FromJson(JsonNode.Parse(json)!.AsObject()));
        Assert.Contains("\"title\"", e.Message, StringComparison.Ordinal);
    }

}
