/*
 * Checks how RES finds, reads, caches and links bundles, with real files in a temporary folder. A
 * test writes its bundles and mostly a manifest, calls RES.Initialize with the folder's Url, then
 * requests assets. It judges by the asset returned, by how far RES.FilesRead has grown, and by two
 * separate channels: _messages, fed through GameCommon.ActionShowMsg, and the errors the headless
 * host captures. RES and GameCommon are process-wide, so the constructor and Dispose both reset
 * them. Reading the manifest counts as a file read, which is why the counter is sampled after
 * Initialize.
 */
using System.Runtime.ExceptionServices;
using System.Text.Json.Nodes;
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Bundles;
using HotBag.Engine.Hosting;
using HotBag.Engine.Templates;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

[Collection(ResCollection.Name)]
public sealed class ResTests : IDisposable
{
    private readonly ResFolder _folder = new();
    private readonly HeadlessHost _host = new();
    private readonly List<string> _messages = [];

    public ResTests()
    {
        // Field initializers have run by now, so the folder and the host exist. The reset comes
        // before the message hook is set, so it cannot undo it.
        LauncherState.ResetAll();
        GameCommon.ActionShowMsg = _messages.Add;
    }

    public void Dispose()
    {
        LauncherState.ResetAll();
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// ResFolder.Bundle stores the bundle's own file name under "name", so the text returned tells
    /// which file answered the request; "(none)" marks a null asset.
    /// </summary>
    private static string Text(string bundle) => RES.LoadTextAssets(bundle, "name")?.Text ?? "(none)";

    private static KeyValuePair<string, string[]> Deps(string name, params string[] dependencies) => new(name, dependencies);

    [Fact]
    public void Names_in_any_case_with_or_without_the_extension_reach_one_file_loaded_once()
    {
        _folder.Bundle("ui/main.vexil3d");
        _folder.Manifest([Deps("ui/main.vexil3d")]);
        RES.Initialize(_folder.Url);
        var readsAfterManifest = RES.FilesRead;

        Assert.Equal("ui/main.vexil3d", Text("UI/Main"));
        Assert.Equal("ui/main.vexil3d", Text("ui/main.vexil3d"));
        Assert.Equal("ui/main.vexil3d", Text("Ui/MAIN.VEXIL3D"));

        // Three spellings, one read: the second and third requests are answered from the bundle
        // the first one loaded.
        Assert.Equal(1, RES.FilesRead - readsAfterManifest);
        Assert.Empty(_messages);
        Assert.Empty(_host.Capture.Errors);
    }

    [Fact]
    public void A_missing_file_reports_its_full_path_and_loads_once_it_appears()
    {
        _folder.Manifest([Deps("late.vexil3d")]);
        RES.Initialize(_folder.Url);

        Assert.Null(RES.LoadTemplate("late", "name"));
        Assert.Null(RES.LoadSpriteList("Late"));
        // Two requests give two messages, so a missing file is not remembered as a failure. That
        // is what lets the request below succeed without another Initialize once the file exists.
        Assert.Equal(["文件未找到：" + _folder.Url + "late.vexil3d", "文件未找到：" + _folder.Url + "late.vexil3d"], _messages);

        _folder.Bundle("late.vexil3d");
        // LoadTemplate is not limited to templates: asked for a text asset, it returns that asset.
        Assert.IsType<TextAsset>(RES.LoadTemplate("late", "name"));
    }

    [Fact]
    public void A_bundle_with_missing_dependencies_loads_and_each_missing_one_reports_its_own_message()
    {
        _folder.Bundle("hero.vexil3d");
        _folder.Bundle("shared.vexil3d");
        _folder.Manifest([Deps("hero.vexil3d", "fx.vexil3d", "shared.vexil3d", "sound.vexil3d")]);
        RES.Initialize(_folder.Url);

        Assert.Equal("hero.vexil3d", Text("hero"));

        // The messages follow the manifest's order, fx before sound. The bundle shared stands
        // between them and is present, so the walk goes on past a missing dependency.
        Assert.Equal(["文件未找到：" + _folder.Url + "fx.vexil3d", "文件未找到：" + _folder.Url + "sound.vexil3d"], _messages);
        Assert.Equal("shared.vexil3d", Text("shared"));
    }

    [Fact]
    public void Bundles_that_depend_on_each_other_load_once_each()
    {
        _folder.Bundle("a.vexil3d");
        _folder.Bundle("b.vexil3d");
        // a needs b and b needs a, so a walk that did not notice a bundle it had already met would
        // never end.
        _folder.Manifest([Deps("a.vexil3d", "b.vexil3d"), Deps("b.vexil3d", "a.vexil3d")]);
        RES.Initialize(_folder.Url);
        var before = RES.FilesRead;

        Assert.Equal("a.vexil3d", Text("a"));
        Assert.Equal("b.vexil3d", Text("b"));
        Assert.Equal("a.vexil3d", Text("A"));

        Assert.Equal(2, RES.FilesRead - before);
    }

    [Fact]
    public void Dependencies_load_in_the_manifest_order_indirect_ones_included()
    {
        foreach (var name in new[] { "top", "mid", "low", "side" })
        {
            _folder.Bundle(name + ".vexil3d");
        }

        _folder.Manifest([Deps("top.vexil3d", "mid.vexil3d", "side.vexil3d"), Deps("mid.vexil3d", "low.vexil3d")]);
        RES.Initialize(_folder.Url);
        // The files go only now, while top and mid stay readable. A missing bundle leaves a
        // message when it is looked for, so the messages record the order of the walk.
        File.Delete(_folder.Url + "low.vexil3d");
        File.Delete(_folder.Url + "side.vexil3d");

        RES.LoadTemplate("top", "name");

        // One walk serves the whole request: low, reached through mid, is looked for once, before side.
        string[] missing = ["low", "side"];
        Assert.Equal(missing.Select(n => "文件未找到：" + _folder.Url + n + ".vexil3d"), _messages);
    }

    [Fact]
    public void A_chain_of_100000_dependencies_loads_each_bundle_once_on_a_small_stack()
    {
        // The hostile server's manifest, let through by raised limits: only the walks themselves are under test.
        const int Links = 100_000, Present = 1_000;
        // The chain lists 100,001 bundles, past the default limit of 50,000, so both limits are
        // raised above it before Initialize reads the manifest.
        PackageSettings.Current = new PackageSettings { Bundles = new BundleLimits { MaxBundles = 200_000, MaxDependencyDepth = 200_000 } };
        for (var i = 0; i <= Present; i++)
        {
            _folder.Bundle(Link(i));
        }

        _folder.Manifest(Chain(Links));
        RES.Initialize(_folder.Url);
        var before = RES.FilesRead;

        // Asking for b0 walks the whole chain, so the deep walk happens on the small stack; the
        // request for b1000 below then finds its bundle loaded.
        OnSmallStack(() => Assert.Equal(Link(0), Text(Link(0))));
        Assert.Equal(Link(Present), Text(Link(Present)));

        // Bundles b0 to b1000 exist, which makes 1,001 reads; looking for a missing file does not
        // raise the counter.
        Assert.Equal(Present + 1, RES.FilesRead - before);
        // One message for each of b1001 to b100000, 99,000 in all. The request for b1000 adds
        // none, so a loaded bundle does not look for its missing dependencies again.
        Assert.Equal(Enumerable.Range(Present + 1, Links - Present).Select(i => "文件未找到：" + _folder.Url + Link(i)), _messages);
    }

    [Fact]
    public void A_manifest_past_the_limits_is_refused_and_the_previous_one_stays()
    {
        _folder.Bundle("a.vexil3d");
        _folder.Bundle("b.vexil3d");
        _folder.Manifest([Deps("a.vexil3d", "b.vexil3d")]);
        RES.Initialize(_folder.Url);
        // Overwrites the manifest file with one of 100,001 bundles, twice what the default limit
        // allows.
        _folder.Manifest(Chain(100_000));

        RES.Initialize(_folder.Url);
        var before = RES.FilesRead;
        Text("a");

        Assert.Contains(_host.Capture.Errors, e => e.Contains("lists more than the 50000 bundles it may hold", StringComparison.Ordinal));
        Assert.Contains(_host.Capture.Errors, e => e.Contains("the dependency manifest " + _folder.Url + "HotBagTemporary did not load: its BundleManifest was refused", StringComparison.Ordinal));
        // Only a was asked for, yet a and b are both read: the link between them comes from the
        // first manifest, so the refused one did not replace it.
        Assert.Equal(2, RES.FilesRead - before);
        Assert.Empty(_messages);
    }

    [Fact]
    public void The_package_settings_set_the_limits_bundles_load_with()
    {
        PackageSettings.Current = PackageSettings.FromJson(JsonNode.Parse("""{ "bundles": { "maxImageSide": 2 } }""")!.AsObject());
        _folder.Bundle("art.vexil3d", w =>
        {
            // With a limit of 2, the 2 by 2 image passes and the 3 by 1 image fails on its width.
            // The refused sprite is left out of the list while the rest of the bundle still loads.
            w.Add("Small", AssetKind.Sprite, ResFolder.Png(2, 2));
            w.Add("Wide", AssetKind.Sprite, ResFolder.Png(3, 1));
        });
        _folder.Manifest([Deps("art.vexil3d")]);
        RES.Initialize(_folder.Url);

        Assert.Equal(["Small"], RES.LoadSpriteList("art")!.Select(s => s.Name));
        Assert.Contains(_host.Capture.Errors, e => e.Contains("sprite \"Wide\"", StringComparison.Ordinal) && e.Contains("at most 2 on a side", StringComparison.Ordinal));
    }

    [Fact]
    public void A_variant_name_stays_as_it_is_while_no_variant_is_active()
    {
        _folder.Bundle("hero.vexil3d");
        _folder.Bundle("skin.sd.vexil3d");
        // The last two arguments are the variant names. No file exists for skin.hd, so swapping
        // skin.sd for it would show up as a message about a missing file.
        _folder.Manifest([Deps("hero.vexil3d", "skin.sd.vexil3d"), Deps("skin.hd.vexil3d"), Deps("skin.sd.vexil3d")], "skin.hd.vexil3d", "skin.sd.vexil3d");
        RES.Initialize(_folder.Url);

        RES.LoadTemplate("hero", "name");

        Assert.Empty(_messages);
        var before = RES.FilesRead;
        Assert.Equal("skin.sd.vexil3d", Text("skin.sd"));
        // skin.sd was already read as a dependency of hero, so asking for it by name costs no
        // further read.
        Assert.Equal(before, RES.FilesRead);
    }

    [Fact]
    public void Without_a_manifest_a_bundle_still_loads_and_says_once_that_its_dependencies_are_unknown()
    {
        _folder.Bundle("solo.vexil3d");

        RES.Initialize(_folder.Url);
        Assert.Equal(["缺少包关联文件" + _folder.Url + "HotBagTemporary"], _host.Capture.Errors);

        Assert.Equal("solo.vexil3d", Text("solo"));
        Assert.Equal("solo.vexil3d", Text("SOLO"));

        // Skips the manifest error checked above. Two requests leave one error, because the second
        // is answered from the cache and resolves no dependencies.
        var errors = _host.Capture.Errors.Skip(1).ToList();
        Assert.Single(errors);
        Assert.Contains("dependencies of solo.vexil3d could not be resolved", errors[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// The two cases with a bad entry name are otherwise well-formed zips with an empty index, so
    /// the entry name alone is at issue. The last case keeps the first 40 bytes, which loses the
    /// directory a zip carries at its end.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not a zip", ResFolder.Utf8("this is not a zip") },
        { "climbing entry", ZipWith("../../evil.txt") },
        { "absolute entry", ZipWith("/etc/evil.txt") },
        { "cut short", ZipWith("fine.txt")[..40] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_is_no_sound_bundle_is_cached_as_not_loaded(string what, byte[] bytes)
    {
        // The label serves to tell the cases apart in the test results; the discard marks it as
        // unused on purpose.
        _ = what;
        _folder.Manifest([]);
        _folder.Write("broken.vexil3d", bytes);
        RES.Initialize(_folder.Url);
        var before = RES.FilesRead;

        Assert.Null(RES.LoadTemplate("broken", "name"));
        Assert.Null(RES.LoadAudio("broken", "name"));

        // Two requests for different kinds cause one read and one error. Unlike a missing file, a
        // file that was read and refused is remembered until the next Initialize.
        Assert.Equal(1, RES.FilesRead - before);
        Assert.Single(_host.Capture.Errors, e => e.Contains(_folder.Url + "broken.vexil3d did not load", StringComparison.Ordinal));
        Assert.Empty(_messages);
    }

    [Fact]
    public void A_broken_manifest_bundle_is_logged_and_the_loader_runs_without_one()
    {
        _folder.Write("HotBagTemporary", ResFolder.Utf8("garbage"));
        _folder.Bundle("solo.vexil3d");

        RES.Initialize(_folder.Url);

        Assert.Contains(_host.Capture.Errors, e => e.Contains("HotBagTemporary did not load", StringComparison.Ordinal));
        Assert.Equal("solo.vexil3d", Text("solo"));
    }

    [Fact]
    public void Every_kind_of_the_load_family_comes_from_its_bundle()
    {
        _folder.Bundle("art.vexil3d", w =>
        {
            w.Add("Hero", AssetKind.Sprite, ResFolder.Png(2, 2));
            w.Add("Coin", AssetKind.Sprite, ResFolder.Png(1, 1));
            w.Add("Flash", AssetKind.Shader, ResFolder.Utf8("void main() {}"));
            w.Add("Hit", AssetKind.Material, ResFolder.Utf8("""{ "shader": "Flash", "ints": { "_BeAttack": 1 } }"""));
            // OggS is the signature that opens an Ogg stream. Neither the name nor the kind tells
            // the format, so the Ogg result expected below has to come from these bytes.
            w.Add("Beep", AssetKind.Audio, [.. "OggS"u8, 0, 0]);
            // Shares its name with the first sprite. LoadSpriteList must still give the sprite and
            // LoadTemplate the template, although the sprite was added earlier.
            w.Add("Hero", AssetKind.Template, ResFolder.Utf8("""{ "roots": [ { "name": "Hero" } ] }"""));
        });
        _folder.Manifest([Deps("art.vexil3d")]);
        RES.Initialize(_folder.Url);

        Assert.Equal(["Hero", "Coin"], RES.LoadSpriteList("art")!.Select(s => s.Name));
        Assert.Equal(1, RES.LoadMaterial("art", "Hit")!.GetInt("_BeAttack"));
        // The material names its shader by text; the same instance must come back, not a second
        // copy built for the material.
        Assert.Same(RES.LoadShader("art", "Flash"), RES.LoadMaterial("art", "Hit")!.Shader);
        Assert.Equal(AudioFormat.Ogg, RES.LoadAudio("art", "Beep")!.Format);
        Assert.IsType<ObjectTemplate>(RES.LoadTemplate("art", "Hero"));
        // Asset names ignore case as bundle names do: "flash" finds Flash.
        Assert.IsType<Shader>(RES.LoadTemplate("art", "flash"));
        // Hero exists as a sprite and as a template but not as text, and the typed loader returns
        // null rather than another kind.
        Assert.Null(RES.LoadTextAssets("art", "Hero"));
        Assert.Null(RES.LoadMaterial("art", "Nothing"));
        Assert.Empty(_messages);
    }

    [Fact]
    public void A_template_reaches_assets_of_the_bundles_it_depends_on()
    {
        _folder.Bundle("fx.vexil3d", w => w.Add("Spark", AssetKind.Sprite, ResFolder.Png(1, 1)));
        // The template names the component by its full type name, so moving or renaming
        // SpriteHolder breaks this text. The bundle is written "FX", without extension, to show
        // that references inside a template are matched as loosely as requests.
        _folder.Bundle("hero.vexil3d", w => w.Add("Hero", AssetKind.Template, ResFolder.Utf8("""
            { "roots": [ { "name": "Hero", "components": [ { "type": "HotBag.Launcher.Tests.Update.SpriteHolder", "fields": {
              "sprite": { "bundle": "FX", "asset": "Spark" } } } ] } ] }
            """)));
        _folder.Manifest([Deps("hero.vexil3d", "fx.vexil3d")]);
        RES.Initialize(_folder.Url);

        var template = Assert.IsType<ObjectTemplate>(RES.LoadTemplate("hero", "Hero"));
        var hero = _host.Game.Instantiate(template)[0];

        // Same, not Equal: the component must hold the very sprite that RES keeps in its cache.
        Assert.Same(RES.LoadSpriteList("fx")![0], hero.GetComponent<SpriteHolder>()!.sprite);
    }

    [Fact]
    public void Initialize_starts_a_new_cache()
    {
        _folder.Bundle("a.vexil3d");
        _folder.Manifest([]);
        RES.Initialize(_folder.Url);
        Text("a");
        var before = RES.FilesRead;

        RES.Initialize(_folder.Url);
        Text("a");

        // The two reads are the manifest and a; had the old cache survived, a would not have been
        // read again.
        Assert.Equal(2, RES.FilesRead - before);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    public void Bundle_names_cannot_leave_the_data_folder(string name)
    {
        _folder.Manifest([]);
        RES.Initialize(_folder.Url);
        var before = RES.FilesRead;

        Assert.Null(RES.LoadTemplate(name, "x"));

        Assert.Equal(before, RES.FilesRead);
        // An unmoved counter could also mean a missing file, so the wording is checked too: it
        // shows that the name itself was refused.
        Assert.Contains(_host.Capture.Errors, e => e.Contains("names no file inside", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_Initialize_a_request_is_an_error_not_a_crash()
    {
        // Relies on the reset in the constructor, since Initialize may already have run for an
        // earlier test in this process.
        Assert.Null(RES.LoadTemplate("a", "b"));
        Assert.Contains(_host.Capture.Errors, e => e.Contains("before RES.Initialize", StringComparison.Ordinal));
    }

    [Fact]
    public void Reading_the_manifest_does_not_count_as_game_time()
    {
        _folder.Manifest([Deps("ui/main.vexil3d")]);
        // Gives the game a frame to measure from, so the three seconds fall between two frames.
        _host.RunFrame();
        // The stepped clock stands for the wall clock: the manifest takes three seconds to read.
        _host.Clock.Advance(3.0);
        RES.Initialize(_folder.Url);
        var total = _host.Game.Time.TotalTime;

        _host.RunFrame();

        // The next frame adds one ordinary step; if the wait had counted, the difference would be
        // larger.
        Assert.Equal(HeadlessHost.DefaultFrameSeconds, _host.Game.Time.TotalTime - total, tolerance: 1e-6);
    }

    private static string Link(int i) => $"b{i}.vexil3d";

    /// <summary>
    /// Gives links + 1 bundles, the last without dependencies. Chain(2) is b0 needing b1, b1
    /// needing b2, and b2 needing nothing.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, string[]>> Chain(int links) =>
        Enumerable.Range(0, links + 1).Select(i => Deps(Link(i), i < links ? [Link(i + 1)] : []));

    // The walks must not lean on the thread's stack: this one is far smaller than any default.
    private static void OnSmallStack(Action work)
    {
        // An exception that leaves a thread unhandled ends the process, so it is kept here and
        // thrown again on the test's thread. A stack overflow cannot be caught this way and would
        // end the whole test run.
        Exception? failure = null;
        var thread = new Thread(
            () =>
            {
                try
                {
                    work();
                }
                catch (Exception e)
                {
                    failure = e;
                }
            },
            256 * 1024);
        thread.Start();
        // The wait makes sure that failure is set, and the messages are complete, before the test
        // reads them.
        thread.Join();
        if (failure is not null)
        {
            // Throws the same exception with its first stack trace, so a failed assertion still
            // points into the work.
            ExceptionDispatchInfo.Throw(failure);
        }
    }

    private static byte[] ZipWith(string entry)
    {
        using var output = new MemoryStream();
        // The zip writes its directory when it is disposed, so this block must close before
        // ToArray; leaveOpen keeps the stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            // A zip being created allows one open entry at a time, so the index is closed before
            // the next entry is opened.
            using (var index = zip.CreateEntry("index.json").Open())
            {
                index.Write(ResFolder.Utf8("""{ "format": 1, "assets": [] }"""));
            }

            using var evil = zip.CreateEntry(entry).Open();
            evil.Write(ResFolder.Utf8("evil"));
        }

        return output.ToArray();
    }
}

// Stands in for a content component of the game, so the bundle template above may name it.
[ContentComponent]
public sealed class SpriteHolder : Component
{
    /// <summary>
    /// Filled from the template field of the same name, so both must be renamed together.
    /// </summary>
    public Sprite? sprite;
}
