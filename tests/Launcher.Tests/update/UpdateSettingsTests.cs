using System.Text.Json.Nodes;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

[Collection(GlobalStateCollection.Name)]
public sealed class UpdateSettingsTests : IDisposable
{
    public UpdateSettingsTests() => LauncherState.ResetAll();

    public void Dispose() => LauncherState.ResetAll();

    [Fact]
    public void The_package_settings_set_the_update_settings_and_absent_members_keep_theirs()
    {
        HotBagConfig.ApplySettings(PackageSettings.FromJson(JsonNode.Parse("""{ "update": { "parallelDownloads": 8, "idleTimeoutSeconds": 5 } }""")!.AsObject()));

        Assert.Equal(8, HotBagConfig.ParallelDownloads);
        Assert.Equal(TimeSpan.FromSeconds(5), HotBagConfig.IdleTimeout);
        Assert.Equal(HotBagConfig.DefaultMaxDownloadBytes, HotBagConfig.MaxDownloadBytes);
    }

    [Theory]
    [InlineData("""{ "update": { "parallelDownloads": 0 } }""", 1, 30.0)]
    [InlineData("""{ "update": { "idleTimeoutSeconds": 0 } }""", 1, null)]
    [InlineData("""{ }""", 1, 30.0)]
    public void Out_of_range_values_are_brought_into_range(string json, int parallel, double? idleSeconds)
    {
        HotBagConfig.ApplySettings(PackageSettings.FromJson(JsonNode.Parse(json)!.AsObject()));

        Assert.Equal(parallel, HotBagConfig.ParallelDownloads);
        Assert.Equal(idleSeconds is { } s ? TimeSpan.FromSeconds(s) : null, HotBagConfig.IdleTimeout);
    }

    [Fact]
    public void A_member_of_the_wrong_kind_is_an_error()
    {
        var settings = PackageSettings.FromJson(JsonNode.Parse("""{ "update": { "parallelDownloads": "many" } }""")!.AsObject());
        Assert.ThrowsAny<InvalidOperationException>(() => HotBagConfig.ApplySettings(settings));
    }
}
