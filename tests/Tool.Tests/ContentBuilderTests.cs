/*
 * Runs whole content builds and checks what they leave on disk. A test edits the authored files in
 * its own ContentFolder, calls Build one or more times, and then compares snapshots of the package
 * and server folders, the collected log, or the message of a BuildException. The hot-fix assembly
 * comes from a fixture, so tests that pass its path skip compiling; passing null makes the build
 * compile the project. CodeSignature and PackageSettings from the launcher read the results back,
 * so a change in file layout, signing or settings format shows up here.
 */
using System.Security.Cryptography;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Tool.Build;

namespace HotBag.Tool.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these builds do not overlap with
/// those of DataTablesTests, which shares the collection and its assembly fixture.
/// </summary>
[Collection(BuildCollection.Name)]
public sealed class ContentBuilderTests(HotFixAssemblyFixture hotFix) : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test case, so each one starts with fresh content,
    /// no earlier output and no signing key.
    /// </summary>
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Both_folders_hold_what_a_package_and_a_resource_server_need()
    {
        // These two planted entries appear in neither expected list below: a dot file inside a
        // bundle and a dot folder under tables must both be left out.
        _folder.Write("bundles/hero/.DS_Store", "editor state");
        _folder.Write("tables/.vscode/settings.json", "{}");
        var result = _folder.Build(hotFix.AssemblyPath);

        Assert.Equal(["fx.vexil3d", "hero.vexil3d"], result.Bundles);
        // The seven data files are the same in both outputs and differ only in prefix:
        // StreamingAssets/ in the package, assets/ on the server.
        string[] data = ["HotBagTemporary", "fx.vexil3d", "hero.vexil3d", "tables/levels.bin", "tovrelhot.dll", "tovrelhot.dll.sig", "tovrelhot.pdb"];
        var package = ContentFolder.Snapshot(_folder.Package);
        string[] packageFiles = [.. data.Select(d => "StreamingAssets/" + d), "StreamingAssets/files.txt", "StreamingAssets/files.txt.sig", "StreamingAssets/info.json", "Resources/view/View_Test.json", "Scenes/Main.json", "settings.json"];
        // Snapshot sorts its keys ordinally, so the expected names need the same order. Comparing
        // the full key list also makes an unexpected extra file fail the test.
        Assert.Equal(packageFiles.Order(StringComparer.Ordinal), package.Keys);
        var server = ContentFolder.Snapshot(_folder.Server);
        string[] serverFiles = [.. data.Select(d => "assets/" + d), "assets/files.txt", "assets/files.txt.sig", "config.json"];
        Assert.Equal(serverFiles.Order(StringComparer.Ordinal), server.Keys);
        // The list and its signature must match byte for byte, so that one signature is valid for
        // both copies.
        Assert.Equal(package["StreamingAssets/files.txt"], server["assets/files.txt"]);
        Assert.Equal(package["StreamingAssets/files.txt.sig"], server["assets/files.txt.sig"]);
        // The server's config.json is the authored file, byte for byte, and it sits beside assets
        // rather than inside it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder.Content, "server", "config.json")), server["config.json"]);
    }

    [Fact]
    public void Files_txt_lists_every_data_file_as_path_and_lower_case_md5()
    {
        _folder.Build(hotFix.AssemblyPath);

        var assets = Path.Combine(_folder.Server, "assets");
        // A closing line break would leave an empty last piece, which RemoveEmptyEntries drops, so
        // the count below is of real entries.
        var lines = File.ReadAllText(Path.Combine(assets, "files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // These are the seven data files; files.txt and files.txt.sig do not list themselves.
        Assert.Equal(7, lines.Length);
        // Compares the paths with their own sorted copy, so the entries must already stand in
        // ordinal order.
        Assert.Equal(lines.Select(l => l.Split('|')[0]).Order(StringComparer.Ordinal), lines.Select(l => l.Split('|')[0]));
        foreach (var line in lines)
        {
            var (path, md5) = (line.Split('|')[0], line.Split('|')[1]);
            Assert.DoesNotContain('\\', path);
            // Hashes the shipped file rather than its source, so a file altered after files.txt
            // was written would fail here.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(assets, path)))), md5);
        }
    }

    [Fact]
    public void The_assembly_is_signed_with_the_key_kept_outside_and_the_package_trusts_it()
    {
        _folder.Build(hotFix.AssemblyPath);

        // The key path lies in a new temporary folder, so the first build has to create the key,
        // and it logs where.
        Assert.Contains(_folder.Log, l => l.Contains("created a new signing key at " + _folder.Key, StringComparison.Ordinal));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the mode must be exactly
        // read and write for the owner (0600), with nothing for group or others.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_folder.Key));
        }

        var settings = PackageSettings.Load(Path.Combine(_folder.Package, PackageSettings.FileName));
        // The authored settings.json sets bagtype to 2 and has no trust key; the packaged copy
        // must keep the first and gain the second.
        Assert.Equal(2, settings.BagType);
        var streaming = Path.Combine(_folder.Package, "StreamingAssets");
        // Uses the public key found in the package itself, so the assembly, its signature and the
        // packaged key must all belong together.
        Assert.True(CodeSignature.Verify(File.ReadAllBytes(Path.Combine(streaming, "tovrelhot.dll")), File.ReadAllBytes(Path.Combine(streaming, "tovrelhot.dll.sig")), settings.TrustKey));
        // The header line of a PEM private key contains the word PRIVATE, so its absence from the
        // log and settings shows that the key text was not written there.
        Assert.DoesNotContain(_folder.Log, l => l.Contains("PRIVATE", StringComparison.Ordinal));
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(_folder.Package, PackageSettings.FileName)), "PRIVATE", StringComparison.Ordinal);

        // Log keeps growing across builds, so without this the first build's message would fail
        // the last assertion.
        _folder.Log.Clear();
        // Both output folders are new while the key path stays the same, so an equal trust key can
        // only come from reading the existing key file.
        var again = _folder.Build(hotFix.AssemblyPath, Path.Combine(_folder.Root, "p2"), Path.Combine(_folder.Root, "s2"));
        Assert.Equal(settings.TrustKey, again.TrustKey);
        Assert.DoesNotContain(_folder.Log, l => l.Contains("created a new signing key", StringComparison.Ordinal));
    }

    [Fact]
    public void Unchanged_inputs_build_to_byte_identical_folders_compiling_the_project_each_time()
    {
        // With null the build compiles the hot-fix project, so the equality below also requires
        // the compiler's output to be reproducible, not only the packing.
        _folder.Build(assembly: null);
        var package = ContentFolder.Snapshot(_folder.Package);
        var server = ContentFolder.Snapshot(_folder.Server);

        _folder.Build(assembly: null);

        Assert.Equal(package, ContentFolder.Snapshot(_folder.Package));
        Assert.Equal(server, ContentFolder.Snapshot(_folder.Server));
        Assert.Contains(_folder.Log, l => l.StartsWith("[2/8] compiling", StringComparison.Ordinal));
    }

    [Fact]
    public void Fresh_output_folders_get_identical_bytes_signature_included_and_the_player_trusts_them()
    {
        _folder.Build(hotFix.AssemblyPath);
        var first = ContentFolder.Snapshot(_folder.Package);

        // New output folders give the build no earlier output to keep. ECDSA with a random nonce
        // would yield a different signature each time, so equal bytes also demand deterministic
        // signing.
        _folder.Build(hotFix.AssemblyPath, Path.Combine(_folder.Root, "p2"), Path.Combine(_folder.Root, "s2"));
        var second = ContentFolder.Snapshot(Path.Combine(_folder.Root, "p2"));

        Assert.Equal(first, second);
        Assert.Equal(ContentFolder.Snapshot(_folder.Server), ContentFolder.Snapshot(Path.Combine(_folder.Root, "s2")));
        var trustKey = PackageSettings.Load(Path.Combine(_folder.Root, "p2", PackageSettings.FileName)).TrustKey;
        Assert.True(CodeSignature.Verify(second["StreamingAssets/tovrelhot.dll"], second["StreamingAssets/tovrelhot.dll.sig"], trustKey));
    }

    [Fact]
    public void A_changed_asset_changes_only_its_bundle()
    {
        _folder.Build(hotFix.AssemblyPath);
        var before = ContentFolder.Snapshot(_folder.Server);

        // Replaces the 4x4 picture with an 8x8 one under the same name, leaving all other inputs
        // alone.
        _folder.WriteBytes("bundles/hero/Hero.png", ContentFolder.Png(8, 8));
        _folder.Build(hotFix.AssemblyPath);
        var after = ContentFolder.Snapshot(_folder.Server);

        // The new picture changes the hero bundle, its MD5 changes files.txt, and that in turn
        // changes the signature of the list. The fx bundle, tables, assembly and config.json keep
        // their bytes. SequenceEqual compares contents, where == on arrays would compare
        // references.
        Assert.Equal(["assets/files.txt", "assets/files.txt.sig", "assets/hero.vexil3d"], after.Keys.Where(k => !before[k].AsSpan().SequenceEqual(after[k])));
    }

    [Fact]
    public void Stale_files_of_an_earlier_build_are_gone()
    {
        _folder.Build(hotFix.AssemblyPath);
        Directory.Delete(Path.Combine(_folder.Content, "bundles", "fx"), recursive: true);
        // The default Hero.json takes its spark sprite from fx. With that folder deleted, the
        // reference would stop the build, so a version without references replaces it first.
        _folder.Write("bundles/hero/Hero.json", """{ "roots": [ { "name": "Hero" } ] }""");

        _folder.Build(hotFix.AssemblyPath);

        Assert.False(File.Exists(Path.Combine(_folder.Server, "assets", "fx.vexil3d")));
        Assert.DoesNotContain("fx.vexil3d", File.ReadAllText(Path.Combine(_folder.Server, "assets", "files.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_rebuild_spares_what_the_editor_keeps_in_its_data_folder_the_package_StreamingAssets()
    {
        _folder.Build(hotFix.AssemblyPath);
        var streaming = Path.Combine(_folder.Package, "StreamingAssets");
        // Covers the save, its backup, a file in the staging folder, and a partial download lying
        // right beside a table that the build does ship.
        string[] own = [LauncherFiles.Save, LauncherFiles.SaveBackup, LauncherFiles.StagingFolder + "/a.bin", "tables/levels.bin" + LauncherFiles.PartSuffix];
        foreach (var path in own)
        {
            var full = Path.Combine(streaming, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, "kept by the player");
        }

        // Without the record of the last build, the build cannot tell its stale files from others: it removes
        // every file of its folders that it did not make, but never the launcher's own.
        BuildState.Delete(_folder.Package);
        File.WriteAllText(Path.Combine(streaming, "stale.bin"), "made by an older build");
        _folder.Build(hotFix.AssemblyPath);

        Assert.All(own, path => Assert.Equal("kept by the player", File.ReadAllText(Path.Combine(streaming, path))));
        Assert.False(File.Exists(Path.Combine(streaming, "stale.bin")));
        // The partial file shares the table's name apart from its suffix; its text must not have
        // ended up in the shipped table.
        Assert.NotEqual("kept by the player", File.ReadAllText(Path.Combine(streaming, "tables", "levels.bin")));
    }

    /// <summary>
    /// Each row overwrites or adds one file in content that otherwise builds, so that file alone
    /// causes the failure. The component rows separate a type that is unknown from one that is
    /// known but refused, and broken references inside a prefab from a reference to a bundle that
    /// no folder makes.
    /// </summary>
    [Theory]
    [InlineData("settings.json", "{ broken", "settings.json: not valid JSON")]
    [InlineData("bundles/hero/Hero.json", """{ "roots": [ { "name": "A", "components": [ { "type": "System.IO.File" } ] } ] }""", "Hero.json: A: unknown component type \"System.IO.File\"")]
    [InlineData("bundles/hero/Hero.json", """{ "roots": [ { "name": "A", "components": [ { "type": "HotBag.Launcher.Boot.GameStart" } ] } ] }""", "Hero.json: A: component type \"HotBag.Launcher.Boot.GameStart\" is refused")]
    [InlineData("bundles/hero/Hero.json", "{ \"roots\": [", "Hero.json: not valid JSON")]
    [InlineData("bundles/hero/Hero.json", """{ "roots": [ { "name": "A", "components": [ { "type": "HotBag.Tool.Tests.Holder", "fields": { "child": { "ref": "Nope" } } } ] } ] }""", "Hero.json: A: Holder.child")]
    [InlineData("bundles/hero/Hero.json", """{ "roots": [ { "name": "A", "components": [ { "type": "HotBag.Tool.Tests.Holder", "fields": { "sprite": { "asset": "Nope" } } } ] } ] }""", "has no Sprite \"Nope\"")]
    [InlineData("bundles/hero/Hero.json", """{ "roots": [ { "name": "A", "components": [ { "type": "HotBag.Tool.Tests.Holder", "fields": { "sprite": { "bundle": "ghost", "asset": "X" } } } ] } ] }""", "hero.vexil3d depends on ghost.vexil3d, which no bundle folder makes")]
    [InlineData("bundles/hero/Hit.mat", """{ "shader": "Nowhere" }""", "Hit.mat: does not load as a material")]
    [InlineData("bundles/hero/Broken.png", "not a png", "Broken.png")]
    [InlineData("bundles/hero/notes.docx", "?", "notes.docx: no asset kind for this file type")]
    [InlineData("bundles/hero/bundle.json", """{ "dependencies": ["nothing"] }""", "depends on nothing.vexil3d")]
    [InlineData("Scenes/Bad.json", """{ "roots": [ { "name": "S", "components": [ { "type": "Nope.Type" } ] } ] }""", "Bad.json: S: unknown component type")]
    public void A_bad_input_stops_the_build_naming_the_file(string file, string text, string message)
    {
        _folder.Write(file, text);

        var e = Assert.Throws<BuildException>(() => _folder.Build(hotFix.AssemblyPath));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // The message must name the file at fault, with one exception: a missing bundle referenced
        // from Hero.json is reported against bundle.json. So the "ghost" row writes Hero.json yet
        // expects "bundle.json", while the "Nope" rows expect "Hero.json".
        Assert.Contains(Path.GetFileName(file) is "Hero.json" && message.Contains("depends", StringComparison.Ordinal) ? "bundle.json" : Path.GetFileName(file), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_input_file_is_named()
    {
        File.Delete(Path.Combine(_folder.Content, "server", "config.json"));

        var e = Assert.Throws<BuildException>(() => _folder.Build(hotFix.AssemblyPath));

        // Compares the whole message, so the full path must be given, not only the file name.
        Assert.Equal(Path.Combine(_folder.Content, "server", "config.json") + ": missing", e.Message);
    }

    [Fact]
    public void Progress_is_shown_step_by_step()
    {
        _folder.Build(hotFix.AssemblyPath);

        // Step lines begin with "[", and their first five characters are the counter, as in
        // "[2/8]". Lines for single bundles are indented, so this filter passes over them.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"[{i}/8]"), _folder.Log.Where(l => l.StartsWith('[')).Select(l => l[..5]));
        // The hero folder holds six files, but bundle.json only configures the bundle, which
        // leaves five assets. hero is the second of two bundles, hence [2/2].
        Assert.Contains("  [2/2] hero.vexil3d: 5 assets", _folder.Log);
    }
}
