/*
 * Checks that the platform values in SdkSettings are read from the sdk section of the package
 * settings, and what happens when one is absent. The first two tests go through a PlatformWorld,
 * with default or overridden settings; the last loads the settings file from the repository
 * content itself.
 */
using HotBag.Engine.Platform.Sdk;
using HotBag.Launcher.Platform;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Tests.Platform;

[Collection(GlobalStateCollection.Name)]
public sealed class SdkSettingsTests
{
    [Fact]
    public void Every_platform_value_comes_from_the_sdk_section()
    {
        using var world = new PlatformWorld();
        // Both lists must keep the same order, since values are compared by position.
        Assert.Equal(
            ["okvdb2ymnweoewk9hv", "KaWMjRtH2Koy6hJK7himXdRZapwfJHX3WBhgZhuP", "https://cloud-api.example.com/", "104857", "260413", "31207", "2580", "dev@example.com"],
            [SdkSettings.LumetClientId, SdkSettings.LumetClientToken, SdkSettings.LumetApiServer, SdkSettings.LumetAppId, SdkSettings.OrvaneGameKey, SdkSettings.ZeppaGameId, SdkSettings.ZeppaDefaultPassword, SdkSettings.ZeppaContact]);
    }

    [Fact]
    public void A_missing_value_is_named_in_the_log_and_the_store_refuses_to_start_without_it()
    {
        // Only the client id is given, so the client token is the value that init stumbles over.
        using var world = new PlatformWorld(settings: """{ "sdk": { "lumet": { "clientId": "okvdb2ymnweoewk9hv" } } }""");

        var e = Assert.Throws<StoreSdkException>(() => new SDKAndroidLumet().init());

        Assert.Contains("client token", e.Message, StringComparison.Ordinal);
        Assert.Contains("package settings: sdk.lumet.clientToken is missing", world.Host.Capture.Errors);
        // The failure comes before init reports, so the hot-fix side hears nothing.
        Assert.Empty(world.HotFix.Reports);
    }

    [Fact]
    public void The_example_settings_of_the_package_carry_the_sdk_section()
    {
        var settings = PackageSettings.Load(Path.Combine(Repository.Content, PackageSettings.FileName));
        foreach (var (group, key) in new[] { ("lumet", "clientId"), ("lumet", "clientToken"), ("lumet", "apiServer"), ("lumet", "appId"), ("orvane", "gameKey"), ("zeppa", "gameId"), ("zeppa", "defaultPassword"), ("zeppa", "contact") })
        {
            // Only presence is checked, so values may be edited freely; the message names the key
            // that is missing or empty.
            Assert.False(string.IsNullOrEmpty(settings.Get("sdk." + group, key)), $"sdk.{group}.{key}");
        }
    }
}
