/*
 * Checks how the "bundles" section of the package settings becomes BundleLimits. Sections that
 * should be accepted go through Read, which hands parsed JSON straight to
 * PackageSettings.FromJson. Refused ones are written to a temporary file and go through
 * PackageSettings.Load, so that the path at the front of the message can be checked too.
 */
using System.Text.Json.Nodes;
using HotBag.Engine.Bundles;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Tests.Settings;

public sealed class BundleSettingsTests
{
    [Fact]
    public void The_bundles_section_sets_the_limits_and_absent_members_keep_the_defaults()
    {
        // 5000000000 is above 2147483647, so this also shows that maxDecodedBytes is held in more
        // than 32 bits.
        var limits = Read("""{ "bundles": { "maxBundles": 10, "maxDependencyDepth": 4, "maxImageSide": 2048, "maxDecodedBytes": 5000000000, "maxTemplateNodes": 7 } }""").Bundles;

        Assert.Equal(BundleLimits.Default with { MaxBundles = 10, MaxDependencyDepth = 4, MaxImageSide = 2048, MaxDecodedBytes = 5_000_000_000, MaxTemplateNodes = 7 }, limits);
        Assert.Equal(BundleLimits.Default, Read("""{ "bundles": { } }""").Bundles);
        Assert.Equal(BundleLimits.Default, Read("{ }").Bundles);
    }

    /// <summary>
    /// The rows cover zero, a negative, a fraction, text, a number of twenty digits that overflows
    /// 64 bits, and an array where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("""{ "maxImageSide": 0 }""", "\"bundles.maxImageSide\" must be a whole number from 1 to 2147483647, not 0")]
    [InlineData("""{ "maxBundles": -5 }""", "\"bundles.maxBundles\"")]
    [InlineData("""{ "maxTemplateNodes": 1.5 }""", "\"bundles.maxTemplateNodes\"")]
    [InlineData("""{ "maxDependencyDepth": "deep" }""", "not \"deep\"")]
    [InlineData("""{ "maxDecodedBytes": 99999999999999999999 }""", "\"bundles.maxDecodedBytes\"")]
    [InlineData("""[ 1 ]""", "\"bundles\" must be an object")]
    public void A_bad_member_is_one_clear_error_naming_it_and_the_file(string section, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("hotbag-settings-");
        try
        {
            var path = Path.Combine(folder.FullName, PackageSettings.FileName);
            // With two dollar signs just the doubled braces interpolate, so the single ones stay
            // JSON. The section goes in unquoted and must itself be valid JSON.
            File.WriteAllText(path, $$"""{ "bagtype": 2, "bundles": {{section}} }""");

            var e = Assert.Throws<InvalidDataException>(() => PackageSettings.Load(path));

            Assert.StartsWith(path + ": ", e.Message, StringComparison.Ordinal);
            Assert.Contains(expected, e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static PackageSettings Read(string json) => PackageSettings.FromJson(JsonNode.Parse(json)!.AsObject());
}
