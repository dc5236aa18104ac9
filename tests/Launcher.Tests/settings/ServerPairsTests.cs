/*
 * Checks how the "servers" section yields three pairs of game and resource addresses. Two tests
 * read the pairs straight from PackageSettings; the other puts the settings into the global
 * LauncherState and reads them back through GameLoginServer and GameCommon. That state outlives a
 * test, so Dispose resets it and the class joins the collection for global state, whose tests do
 * not run in parallel with one another.
 */
using System.Text.Json.Nodes;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Tests.Settings;

[Collection(GlobalStateCollection.Name)]
public sealed class ServerPairsTests : IDisposable
{
    public void Dispose() => LauncherState.ResetAll();

    [Fact]
    public void Without_a_servers_section_the_pairs_use_this_machine_and_the_development_ports()
    {
        var pairs = Read("{ }").Servers;

        Assert.Equal(
            ["http://127.0.0.1:5001/gs", "http://127.0.0.1:5002/", "http://127.0.0.1:5101/gs", "http://127.0.0.1:8006/", "http://127.0.0.1:5003/gs", "http://127.0.0.1:8006/"],
            [pairs.Server(1), pairs.Res(1), pairs.Server(2), pairs.Res(2), pairs.Server(3), pairs.Res(3)]);
    }

    [Fact]
    public void The_section_names_hosts_and_ports_and_one_local_resource_port_serves_pairs_2_and_3()
    {
        // The settings must be in LauncherState before the picker is created and GameCommon is
        // read. The section leaves out localHost, and developmentHost takes its place for the pair
        // 2 game server and the resource servers of pairs 2 and 3, which share port 9006.
        LauncherState.ResetAll(Read("""
            { "developmentHost": "10.0.0.9",
              "servers": { "internetHost": "dev.example.com", "pair1GamePort": 6001, "pair1ResPort": 6002, "pair2GamePort": 6101, "pair3GamePort": 6003, "localResPort": 9006 } }
            """));
        var picker = new GameLoginServer();

        Assert.Equal(
            ["http://dev.example.com:6001/gs", "http://dev.example.com:6002/", "http://10.0.0.9:6101/gs", "http://10.0.0.9:9006/", "http://dev.example.com:6003/gs", "http://10.0.0.9:9006/"],
            [picker.urlserver1, picker.urlsres1, picker.urlserver2, picker.urlsres2, picker.urlserver3, picker.urlsres3]);

        // Pair 2 is where the global settings point before anything else sets them.
        Assert.Equal("http://10.0.0.9:6101/gs", GameCommon.server);
        Assert.Equal("http://10.0.0.9:9006/", GameCommon.res);
    }

    /// <summary>
    /// A port written as a string is refused even when its digits form a valid port, and the
    /// message shows the value with its quotes.
    /// </summary>
    [Theory]
    [InlineData("""{ "localResPort": 0 }""", "\"servers.localResPort\" is 0; it must be a whole number from 1 to 65535")]
    [InlineData("""{ "pair1GamePort": "5001" }""", "\"servers.pair1GamePort\" is \"5001\"")]
    [InlineData("""{ "localHost": "" }""", "\"servers.localHost\" is \"\"; it must be a host name or address")]
    [InlineData("""[ ]""", "\"servers\" must be an object")]
    public void A_bad_member_is_refused_naming_it(string section, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => Read($$"""{ "servers": {{section}} }"""));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    private static PackageSettings Read(string json) => PackageSettings.FromJson(JsonNode.Parse(json)!.AsObject());
}
