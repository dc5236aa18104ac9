/*
 * Checks how the "update" object of the package settings JSON ends up in the static HotBagConfig
 * values. The path has two stages: PackageSettings.FromJson parses the members and refuses bad
 * ones, then HotBagConfig.ApplySettings copies over those that are set. Tests of good values go
 * through both stages and read HotBagConfig, while tests of bad values stop at the first. As the
 * values outlive a test, the launcher's state is reset on both sides of each case.
 */
using System.Text.Json.Nodes;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because
/// HotBagConfig is shared by the whole process.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class UpdateSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so every row starts from
    /// reset state.
    /// </summary>
    public UpdateSettingsTests() => LauncherState.ResetAll();

    public void Dispose() => LauncherState.ResetAll();

    [Fact]
    public void The_package_settings_set_the_update_settings_and_absent_members_keep_theirs()
    {
        HotBagConfig.ApplySettings(PackageSettings.FromJson(JsonNode.Parse("""{ "update": { "parallelDownloads": 8, "idleTimeoutSeconds": 5 } }""")!.AsObject()));

        Assert.Equal(8, HotBagConfig.ParallelDownloads);
        Assert.Equal(TimeSpan.FromSeconds(5), HotBagConfig.IdleTimeout);
        // The JSON has no maxDownloadBytes, so applying it must leave the default in place.
        Assert.Equal(HotBagConfig.DefaultMaxDownloadBytes, HotBagConfig.MaxDownloadBytes);
    }

    [Fact]
    public void The_signed_manifest_members_are_read_and_absent_ones_stay_unset()
    {
        // Zero is a real setting for resumeAboveBytes, so it must stay distinct from null, which
        // marks an absent member.
        var set = PackageSettings.FromJson(JsonNode.Parse("""{ "update": { "signedManifest": true, "maxManifestAgeDays": 30, "resumeAboveBytes": 0 } }""")!.AsObject()).Update;
        var unset = PackageSettings.FromJson(JsonNode.Parse("""{ "update": { } }""")!.AsObject()).Update;

        Assert.Equal((true, 30, 0L), (set.SignedManifest, set.MaxManifestAgeDays, set.ResumeAboveBytes));
        Assert.Equal((null, null, null), (unset.SignedManifest, unset.MaxManifestAgeDays, unset.ResumeAboveBytes));

        HotBagConfig.ApplySettings(new PackageSettings { Update = set });
        Assert.Equal((true, 30, 0L), (HotBagConfig.SignedManifest, HotBagConfig.MaxManifestAgeDays, HotBagConfig.ResumeAboveBytes));
        // Applying unset members keeps the values applied just before; it does not bring back the
        // defaults.
        HotBagConfig.ApplySettings(new PackageSettings { Update = unset });
        Assert.Equal((true, 30, 0L), (HotBagConfig.SignedManifest, HotBagConfig.MaxManifestAgeDays, HotBagConfig.ResumeAboveBytes));
    }

    [Theory]
    [InlineData("""{ "update": { "idleTimeoutSeconds": 0 } }""", 1, null)]
    [InlineData("""{ }""", 1, 30.0)]
    [InlineData("""{ "update": { "parallelDownloads": 64, "idleTimeoutSeconds": 86400 } }""", 64, 86400.0)]
    public void Values_at_the_ends_of_their_ranges_are_taken(string json, int parallel, double? idleSeconds)
    {
        // The row with an empty object shows the defaults: one download at a time and a 30 second
        // idle timeout.
        HotBagConfig.ApplySettings(PackageSettings.FromJson(JsonNode.Parse(json)!.AsObject()));

        Assert.Equal(parallel, HotBagConfig.ParallelDownloads);
        // Zero seconds means waiting forever and is stored as a null timeout, not as
        // TimeSpan.Zero, which is why the first row expects null.
        Assert.Equal(idleSeconds is { } s ? TimeSpan.FromSeconds(s) : null, HotBagConfig.IdleTimeout);
    }

    [Theory]
    [InlineData("""{ "update": { "idleTimeoutSeconds": 1e308 } }""", "\"update.idleTimeoutSeconds\" is 1e308; it must be a number from 0 to 86400 (0 waits forever)")]
    [InlineData("""{ "update": { "idleTimeoutSeconds": -1 } }""", "\"update.idleTimeoutSeconds\" is -1; it must be a number from 0 to 86400")]
    [InlineData("""{ "update": { "maxDownloadBytes": -5 } }""", "\"update.maxDownloadBytes\" is -5; it must be a whole number from 1 to 9223372036854775807")]
    [InlineData("""{ "update": { "maxDownloadBytes": 2.5 } }""", "\"update.maxDownloadBytes\" is 2.5; it must be a whole number")]
    [InlineData("""{ "update": { "parallelDownloads": 0 } }""", "\"update.parallelDownloads\" is 0; it must be a whole number from 1 to 64")]
    [InlineData("""{ "update": { "parallelDownloads": "many" } }""", "\"update.parallelDownloads\" is \"many\"; it must be a whole number from 1 to 64")]
    [InlineData("""{ "update": 3 }""", "\"update\" must be an object, not 3")]
    [InlineData("""{ "update": { "signedManifest": "yes" } }""", "\"update.signedManifest\" is \"yes\"; it must be true or false")]
    [InlineData("""{ "update": { "maxManifestAgeDays": 0 } }""", "\"update.maxManifestAgeDays\" is 0; it must be a whole number from 1 to 36500")]
    [InlineData("""{ "update": { "resumeAboveBytes": -1 } }""", "\"update.resumeAboveBytes\" is -1; it must be a whole number from 0 to 9223372036854775807 (0 resumes every file)")]
    public void Values_out_of_range_or_of_the_wrong_kind_are_refused_naming_the_key_and_the_range(string json, string error)
    {
        // The refusal comes from FromJson, so ApplySettings is not reached with a partly valid
        // object.
        var e = Assert.Throws<InvalidDataException>(() => PackageSettings.FromJson(JsonNode.Parse(json)!.AsObject()));

        // Only the start is compared, as some rows give a shortened message: the -1 row stops
        // before the note on zero that the 1e308 row spells out.
        Assert.StartsWith(error, e.Message, StringComparison.Ordinal);
        Assert.Equal(HotBagConfig.DefaultMaxDownloadBytes, HotBagConfig.MaxDownloadBytes);
    }
}
