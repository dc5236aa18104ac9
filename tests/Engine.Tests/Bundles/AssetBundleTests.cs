/*
 * Packs bundles in memory, with TestBundles.Sample or a BundleWriter, loads them through
 * AssetBundle and checks lookup by name and kind, reuse of loaded assets, order, and the handling
 * of damaged entries. A name that is not found gives null, and so does an entry that does not
 * decode, which also logs an error. Tests that read those errors create a HeadlessHost before
 * loading, since its capture collects them.
 */
using System.Numerics;
using HotBag.Engine.Assets;
using HotBag.Engine.Bundles;
using HotBag.Engine.Hosting;
using HotBag.Engine.Templates;

namespace HotBag.Engine.Tests.Bundles;

public sealed class AssetBundleTests
{
    [Fact]
    public void Every_kind_loads_by_name_in_any_letter_case()
    {
        var bundle = AssetBundle.Load(TestBundles.Sample().ToArray(), "sample.vexil3d");

        var hero = Assert.IsType<Sprite>(bundle.LoadAsset("hero", AssetKind.Sprite));
        Assert.Equal((4, 2), (hero.Texture.Width, hero.Texture.Height));
        // The 4 by 2 pixels come out as 2 by 1 units, which is two pixels to a unit.
        Assert.Equal(new Vector2(2, 1), hero.Size);
        Assert.Equal(new Vector2(0.5f, 0), hero.Pivot);
        Assert.Equal(255, hero.Texture.Pixels[0]);
        Assert.Equal("level 1", Assert.IsType<TextAsset>(bundle.LoadAsset("LEVELS", AssetKind.Text)).Text);
        var material = Assert.IsType<Material>(bundle.LoadAsset("Hit", AssetKind.Material));
        // The material refers to its shader by name and must get the very instance the bundle
        // hands out, not a second one.
        Assert.Same(bundle.LoadAsset("Flash", AssetKind.Shader), material.Shader);
        Assert.Equal("void main() {}", material.Shader.FragmentSource);
        Assert.Equal(1, material.GetInt("_BeAttack"));
        Assert.Equal(2.5f, material.GetFloat("_Speed"));
        Assert.Equal(128 / 255f, material.GetColor("_Color").A, 3);
        Assert.Equal(AudioFormat.Wav, Assert.IsType<AudioClip>(bundle.LoadAsset("Beep", AssetKind.Audio)).Format);
        Assert.IsType<ObjectTemplate>(bundle.LoadAsset("Hero", AssetKind.Template));
    }

    [Fact]
    public void Assets_are_made_once_and_missing_ones_are_null()
    {
        var bundle = AssetBundle.Load(TestBundles.Sample().ToArray(), "sample.vexil3d");

        Assert.Same(bundle.LoadAsset("Hero", AssetKind.Sprite), bundle.LoadAsset("HERO", AssetKind.Sprite));
        Assert.Null(bundle.LoadAsset("Nobody", AssetKind.Sprite));
        // Levels is in the bundle as a text, so a name that exists under another kind gives null
        // as well.
        Assert.Null(bundle.LoadAsset("Levels", AssetKind.Sprite));
        // Hero is both a sprite and a template; without a kind, the sprite is the one returned.
        Assert.IsType<Sprite>(bundle.LoadAsset("Hero"));
    }

    [Fact]
    public void All_of_a_kind_come_in_index_order()
    {
        var bundle = AssetBundle.Load(TestBundles.Sample().ToArray(), "sample.vexil3d");

        // Hero before Coin is the order of the index; sorting by name would turn them round.
        Assert.Equal(["Hero", "Coin"], bundle.LoadAllAssets<Sprite>().Select(s => s.Name));
        Assert.Single(bundle.LoadAllAssets(AssetKind.Template));
        Assert.Empty(bundle.LoadAllAssets(AssetKind.Manifest));
    }

    [Fact]
    public void The_same_assets_pack_to_the_same_bytes()
    {
        // Sample is packed twice, so a time stamp or an unstable order in the output would show as
        // a difference.
        Assert.Equal(TestBundles.Sample().ToArray(), TestBundles.Sample().ToArray());
    }

    [Fact]
    public void An_asset_that_does_not_decode_is_null_and_logged()
    {
        var writer = new BundleWriter();
        // The first entry is valid JSON that names an absent shader, the second is not JSON at
        // all, so both a failed reference and a failed parse are covered.
        writer.Add("Broken", AssetKind.Material, TestBundles.Utf8("""{ "shader": "NoSuchShader" }"""));
        writer.Add("Bad", AssetKind.Template, TestBundles.Utf8("{ not json"));
        using var host = new HeadlessHost();
        var bundle = AssetBundle.Load(writer.ToArray(), "b.vexil3d");

        Assert.Null(bundle.LoadAsset("Broken", AssetKind.Material));
        Assert.Null(bundle.LoadAsset("Bad", AssetKind.Template));
        Assert.Contains(host.Capture.Errors, e => e.Contains("NoSuchShader", StringComparison.Ordinal));
        Assert.Contains(host.Capture.Errors, e => e.Contains("b.vexil3d/template/Bad", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(AssetKind.Sprite)]
    [InlineData(AssetKind.Template)]
    public void Loading_all_of_a_kind_at_once_gives_what_loading_one_after_another_gives(AssetKind kind)
    {
        // Good and damaged entries mixed, so that the errors too must come in index order and with their own reason.
        var writer = new BundleWriter();
        // Forty bytes hold the complete 33-byte signature and header but no pixel data, so the
        // size can be read and the failure comes in the decode.
        var truncated = TestBundles.Png(8, 8, Color.Blue)[..40];
        for (var i = 0; i < 24; i++)
        {
            // Entries 2, 7, 12, 17 and 22 are broken, which leaves 24 - 5 = 19 good ones. The even
            // ones get a cut PNG or text that is not JSON, the odd ones plain text or JSON of the
            // wrong shape.
            var broken = i % 5 == 2;
            var data = kind == AssetKind.Sprite
                ? broken ? (i % 2 == 0 ? truncated : TestBundles.Utf8("not an image")) : TestBundles.Png(1 + i, 2, Color.White)
                : TestBundles.Utf8(broken ? (i % 2 == 0 ? "{ not json" : """{ "roots": 3 }""") : $$"""{ "roots": [ { "name": "n{{i}}" } ] }""");
            writer.Add($"a{i}", kind, data);
        }

        var bytes = writer.ToArray();
        // Each call has its own host and its own bundle, so neither assets nor errors of the first
        // pass can carry over into the second.
        string[] Loaded(Func<AssetBundle, IEnumerable<Asset?>> load, out List<string> errors)
        {
            using var host = new HeadlessHost();
            // OfType drops the nulls of broken entries. ToArray forces the lazy loading to happen
            // here, before the errors are copied.
            var names = load(AssetBundle.Load(bytes, "b.vexil3d")).OfType<Asset>().Select(a => a.Name).ToArray();
            errors = [.. host.Capture.Errors];
            return names;
        }

        var oneByOne = Loaded(b => b.Assets.Select(a => b.LoadAsset(a.Name, kind)), out var oneByOneErrors);
        var all = Loaded(b => b.LoadAllAssets(kind), out var allErrors);

        Assert.Equal(19, oneByOne.Length);
        Assert.Equal(oneByOne, all);
        Assert.Equal(5, oneByOneErrors.Count);
        // Equal lists mean the same errors in the same order, so loading all at once must still
        // report them by index.
        Assert.Equal(oneByOneErrors, allErrors);
    }

    /// <summary>
    /// The extension is added when it is missing and not doubled when it is there in another letter
    /// case; the folder part stays.
    /// </summary>
    [Theory]
    [InlineData("ui/Main", "ui/main.vexil3d")]
    [InlineData("UI/MAIN.VEXIL3D", "ui/main.vexil3d")]
    [InlineData("ui/main.vexil3d", "ui/main.vexil3d")]
    public void Bundle_names_normalise_to_lower_case_with_the_extension(string name, string expected) =>
        Assert.Equal(expected, AssetBundle.NormalizeName(name));
}
