/*
 * Runs one content build from start to end: Build reads the settings, gets the hot-fix image, has
 * Pack turn the bundle folders into bytes and Check load them back, then signs and writes both
 * output folders. All files to ship under the asset folder are gathered in one sorted dictionary,
 * from which the file list and the signed manifest are made. The steps depend on each other:
 * nothing is signed or written to the output folders until the checks have passed, and the build
 * state is saved last. Bundle sources, packed bytes and loaded bundles are parallel lists matched
 * by position.
 */
using System.Runtime.Loader;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Bundles;
using HotBag.Engine.Hosting;
using HotBag.Engine.Templates;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;
using HotBag.Tool.Maps;

namespace HotBag.Tool.Build;

/// <summary>
/// Turns an authored content folder into a package folder and a server folder. Unchanged inputs give
/// byte-identical outputs, so a server update fetches only what really changed. A bad input stops the
/// build with a <see cref="BuildException"/> naming the file. What the last build of the same package folder
/// made from unchanged inputs (<see cref="BuildState"/>) is taken over instead of made again: the bundles, and
/// the tables of the map layouts.
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>
    /// Base name of the shipped image, its signature and its symbols, whatever the compiled file
    /// itself is called.
    /// </summary>
    public const string HotFixName = "tovrelhot";
    /// <summary>
    /// The total shown in the progress log. It must match the highest number passed to Step; number
    /// 3 is logged from Pack, the others from Build.
    /// </summary>
    private const int Steps = 8;

    private readonly BuildOptions _options;
    private readonly Action<string> _log;

    public ContentBuilder(BuildOptions options, Action<string> log)
    {
        _options = options;
        _log = log;
    }

    private string Content => _options.ContentFolder;

    public BuildResult Build()
    {
        // Asset errors go to the engine log; a headless game catches them so the build can name the file.
        using var host = new HeadlessHost();

        // Read before anything is written, because the end of this method replaces the state file.
        // Null means that no bundle can be reused.
        var previous = BuildState.Read(_options.PackageFolder);
        Step(1, "reading settings");
        // Stays null when neither the options nor the environment give a time; the newest input's
        // time is then used where the manifest header is made.
        var buildTime = _options.BuildTime ?? ManifestRelease.FromEnvironment();
        var settings = Json.ReadObject(Path.Combine(Content, PackageSettings.FileName));
        var infoFile = Path.Combine(Content, "info.json");
        var info = Json.ReadObject(infoFile);
        var infoBytes = File.ReadAllBytes(infoFile);
        var configFile = Path.Combine(Content, "server", "config.json");
        var config = Json.ReadObject(configFile);
        var configBytes = File.ReadAllBytes(configFile);
        // Without a port, the authored bytes of info.json and config.json ship untouched,
        // formatting included. With one, the parsed objects are changed in place and have to be
        // serialised again, or the change would not reach the output.
        if (_options.ServerPort is { } port)
        {
            ResourceServerPort.Apply(settings, info, config, port);
            infoBytes = JsonSerializer.SerializeToUtf8Bytes(info, Json.Indented);
            configBytes = JsonSerializer.SerializeToUtf8Bytes(config, Json.Indented);
        }

        if (_options.DebugPort is { } debugPort)
        {
            // A missing section, or one that is not an object, is replaced by a new object.
            // Changing the tree in memory is enough, since settings is serialised only in the last
            // step.
            if (settings[DebugSettings.Section] is not JsonObject debug)
            {
                debug = [];
                settings[DebugSettings.Section] = debug;
            }

            debug["port"] = debugPort;
        }

        Step(2, "compiling the hot-fix logic");
        // A given assembly wins and nothing is compiled; the project is built only without one,
        // and having neither stops the build.
        var assemblyPath = _options.HotFixAssembly
            ?? HotFixCompiler.Build(_options.HotFixProject ?? throw new BuildException("no hot-fix project or assembly given"), _options.Configuration, _log);
        if (!File.Exists(assemblyPath))
        {
            throw new BuildException($"{assemblyPath}: the hot-fix assembly is missing");
        }

        // Read once: the same bytes are digested, checked, signed and shipped, so a file that
        // changes on disk during the build cannot make these differ.
        var image = File.ReadAllBytes(assemblyPath);
        var imageDigest = Convert.ToHexStringLower(SHA256.HashData(image));
        // Templates are validated against component types from this image, so a changed image
        // means checking reused bundles again even though their bytes stay the same.
        var sameImage = previous?.Image == imageDigest;
        var symbolsPath = Path.ChangeExtension(assemblyPath, ".pdb");
        // Symbols are optional: null only means that no .pdb entry is added to the shipped files.
        var symbols = File.Exists(symbolsPath) ? File.ReadAllBytes(symbolsPath) : null;

        var sources = BundleSource.FindAll(Path.Combine(Content, "bundles"));
        // ToDictionary throws on a repeated key, but FindAll has already refused two folders that
        // make the same bundle.
        var bundleDigests = sources.ToDictionary(s => s.Name, s => s.InputDigest(BuildState.ToolIdentity), StringComparer.Ordinal);
        var packed = Pack(sources, bundleDigests, previous, out var reused);

        Step(4, "checking bundles, scenes and built-in resources; exporting map layouts");
        SortedDictionary<string, byte[]> mapTables;
        string newMaps;
        var context = new AssemblyLoadContext("hotbag-build-check", isCollectible: true);
        try
        {
            var types = new ComponentTypeRegistry();
            _ = typeof(RES).Assembly; // the launcher's components count as HotBag ones
            try
            {
                types.RegisterAssembly(context.LoadFromStream(new MemoryStream(image)));
            }
            catch (BadImageFormatException e)
            {
                throw new BuildException($"{assemblyPath}: not a .NET assembly: {e.Message}", e);
            }

            // A reused bundle was checked against the same logic already.
            var built = Check(sources, packed, types, host, sameImage ? reused : []);
            // Covers the tool, the hot-fix image, each bundle's inputs and the map folder.
            // Changing a single sprite in some bundle therefore changes this digest too, and the
            // map tables are exported again.
            var mapsDigest = new InputHash().AddText(BuildState.ToolIdentity).AddText(imageDigest)
                .AddText(string.Join(",", bundleDigests.Select(b => b.Key + "=" + b.Value)))
                .AddTree(Path.Combine(Content, MapTables.FolderName), Content).Finish();
            mapTables = previous?.Maps == mapsDigest && PreviousTables(previous) is { } kept
                ? kept
                : MapTables.Build(Content, built, _log);
            newMaps = mapsDigest;
        }
        finally
        {
            // Runs when a check throws as well. The context is collectible, so the runtime can
            // drop the loaded hot-fix assembly once nothing refers to it.
            context.Unload();
        }

        Step(5, "writing the dependency manifest");
        var manifest = new BundleManifest(
            sources.Select(s => new KeyValuePair<string, string[]>(s.Name, [.. s.Dependencies])),
            sources.Where(s => s.Variant is not null).Select(s => s.Name));
        // The dependency manifest ships as a bundle of its own with a single asset in it.
        var manifestWriter = new BundleWriter();
        manifestWriter.Add(BundleManifest.AssetName, AssetKind.Manifest, manifest.ToJson());

        Step(6, "signing the hot-fix assembly");
        // One key signs both the hot-fix image here and the manifest header in step 7; its public
        // half goes into the package settings as the trust key.
        using var key = SigningKey.LoadOrCreate(_options.SigningKeyPath, _log);
        var trustKey = CodeSignature.PublicKeyBase64(key);
        var signature = DeterministicSigner.Sign(image, key);

        // Must be complete before the file list is composed: an entry added after that would ship
        // without being listed. The list itself and the manifest signature stay out, as both are
        // derived from this content, and are written separately.
        var data = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (source, bytes) in sources.Zip(packed))
        {
            data[source.Name] = bytes;
        }

        data[HotBagConfig.temporary] = manifestWriter.ToArray();
        data[HotFixName + ".dll"] = image;
        data[HotFixName + ".dll" + CodeSignature.Extension] = signature;
        if (symbols is not null)
        {
            data[HotFixName + ".pdb"] = symbols;
        }

        foreach (var (path, bytes) in DataTableFiles(mapTables))
        {
            data[path] = bytes;
        }

        var fileList = FileList.Compose(data);
        Step(7, "signing the manifest");
        // Has to be read before step 8, which overwrites the signature in the server folder that
        // the version is chosen from.
        var previousSignature = ManifestRelease.ReadPrevious(_options.ServerFolder);
        var version = ManifestRelease.ChooseVersion(_options.ContentVersion, previousSignature, fileList, _options.ServerFolder, _log);
        var header = SignedManifest.Create(fileList, data, version, buildTime ?? ManifestRelease.NewestInput(Inputs(assemblyPath, symbolsPath)));
        // What is signed is the header, which was made from the file list, the data, the version
        // and the build time.
        var manifestSignature = header.WithSignature(DeterministicSigner.Sign(header.Header, key));
        // Replaces any authored value, so the package trusts the key that signed this build.
        settings["trustKey"] = trustKey;
        SignedManifestSetting(settings);

        Step(8, "writing the package and server folders");
        var package = new OutputFolder(_options.PackageFolder, [HotBagConfig.AssetDir, .. PackageFolders], [PackageSettings.FileName], previous?.PackageFiles);
        foreach (var (path, bytes) in data)
        {
            package.Write(HotBagConfig.AssetDir + "/" + path, bytes);
        }

        package.Write(HotBagConfig.AssetDir + "/" + HotBagConfig.ConfigName, fileList);
        package.Write(HotBagConfig.AssetDir + "/" + LauncherFiles.ManifestSignature, manifestSignature);
        package.Write(HotBagConfig.AssetDir + "/info.json", infoBytes);
        // These keep their paths: Scenes/a.json in the content folder becomes Scenes/a.json in the
        // package, beside the asset folder and not inside it. A folder that is not authored adds
        // nothing.
        foreach (var folder in PackageFolders)
        {
            foreach (var (path, bytes) in Tree(Path.Combine(Content, folder), folder + "/"))
            {
                package.Write(path, bytes);
            }
        }

        package.Write(PackageSettings.FileName, JsonSerializer.SerializeToUtf8Bytes(settings, Json.Indented));

        // The server folder gets the same data, file list and signature as the package, so the two
        // agree on one version. The settings, info.json and the folders shipped as they are go to
        // the package only.
        var server = new OutputFolder(_options.ServerFolder, ["assets"], ["config.json"], previous?.ServerFiles);
        server.Write("config.json", configBytes);
        foreach (var (path, bytes) in data)
        {
            server.Write("assets/" + path, bytes);
        }

        server.Write("assets/" + HotBagConfig.ConfigName, fileList);
        server.Write("assets/" + LauncherFiles.ManifestSignature, manifestSignature);
        // Comes after the last Write to either folder, since a file counts as stale only when this
        // build did not write it.
        var removed = package.RemoveStale() + server.RemoveStale();
        // Saved last, so that its lists name files that really were written. When an earlier step
        // throws, this method leaves the previous state file as it was.
        new BuildState
        {
            Inputs = _options.InputsDigest ?? string.Empty,
            Image = imageDigest,
            Bundles = bundleDigests,
            Maps = newMaps,
            MapTables = [.. mapTables.Keys],
            PackageFiles = [.. package.Written],
            ServerFiles = [.. server.Written],
        }.Write(_options.PackageFolder);
        // Packed means not reused: 12 sources with 9 reused are logged as 3 packed, 9 unchanged.
        _log($"built {sources.Count} bundles ({sources.Count - reused.Count} packed, {reused.Count} unchanged); package in {_options.PackageFolder} ({package.Written.Count} files, {package.Changed} changed), server folder in {_options.ServerFolder} ({server.Written.Count} files, {server.Changed} changed){(removed > 0 ? $"; {removed} stale files removed" : string.Empty)}");
        return new BuildResult([.. sources.Select(s => s.Name)], package.Written, server.Written, trustKey);
    }

    // The tables/ folder: authored and exported tables become data-table files; anything else ships as it is.
    private IEnumerable<(string Path, byte[] Bytes)> DataTableFiles(SortedDictionary<string, byte[]> mapTables)
    {
        var tables = DataTables.FindAuthored(Content);
        // Each map table becomes a table of one sheet and from there takes the same path as the
        // authored ones. The layouts path goes along as the sheet's third value.
        foreach (var (name, text) in mapTables)
        {
            var layouts = Path.Combine(Content, MapTables.FolderName, name);
            // TryAdd fails when an authored table already has the name. Stopping here keeps one of
            // the two from silently replacing the other.
            if (!tables.TryAdd(name, [new DataTables.Sheet(name, System.Text.Encoding.UTF8.GetString(text), layouts)]))
            {
                throw new BuildException($"{Path.Combine(Content, DataTables.FolderName, name)}: the map layouts in {MapTables.FolderName}/ make this table; remove the authored copy");
            }
        }

        foreach (var (name, sheets) in tables)
        {
            // Compiling happens while the caller enumerates, so a bad table stops the build in
            // step 6, before any output is written.
            var bytes = DataTables.Compile(sheets);
            _log($"  {DataTables.FolderName}/{name}{DataTables.Extension}: {string.Join(", ", sheets.Select(s => $"{s.Name} ({CountRows(s)} rows)"))}");
            yield return ($"{DataTables.FolderName}/{name}{DataTables.Extension}", bytes);
        }

        foreach (var (path, bytes) in Tree(Path.Combine(Content, DataTables.FolderName), string.Empty))
        {
            // Sources were compiled by the loop above; yielding them here as well would ship the
            // authored text next to the compiled table.
            if (!DataTables.IsSource(path))
            {
                yield return ($"{DataTables.FolderName}/{path}", bytes);
            }
        }

        // Parses the sheet again just for the log. One entry of the node list is not counted as a
        // row, so 11 entries are logged as 10 rows.
        static int CountRows(DataTables.Sheet sheet) => DataTables.Parse(sheet).nodelist!.Count - 1;
    }

    // Every server folder is signed, so every package checks: a player of this package refuses an unsigned,
    // tampered or older server folder instead of taking it because some launcher once did.
    private static void SignedManifestSetting(JsonObject settings)
    {
        // A missing section and an explicit JSON null both read as null and get a new object. The
        // assignment yields that same object, so the line after the switch changes the one
        // attached to settings. Other kinds of value stop the build.
        var update = settings[UpdateSettings.Section] switch
        {
            null => (JsonObject)(settings[UpdateSettings.Section] = new JsonObject()),
            JsonObject section => section,
            var other => throw new BuildException($"{PackageSettings.FileName}: \"{UpdateSettings.Section}\" must be an object, not {other.ToJsonString()}"),
        };
        // Set whatever was authored, so an authored false does not survive.
        update["signedManifest"] = true;
    }

    // What the build reads: the authored files (editor state in dot-folders aside) and the hot-fix image.
    private IEnumerable<string> Inputs(string assemblyPath, string symbolsPath) =>
        Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(Content, f).Split(Path.DirectorySeparatorChar, '/').Any(part => part.StartsWith('.')))
            .Append(assemblyPath)
            .Append(symbolsPath);

    // Authored folders the package ships as they are: built-in templates, scenes, loose sprites and the font.
    private static readonly string[] PackageFolders = [BuiltInResources.FolderName, "Scenes", "Sprites", "fonts"];

    // The map tables the last build wrote, read back from the package; null when one is gone.
    private SortedDictionary<string, byte[]>? PreviousTables(BuildState previous)
    {
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in previous.MapTables)
        {
            var file = Path.Combine(_options.PackageFolder, HotBagConfig.AssetDir, path);
            if (!File.Exists(file))
            {
                return null;
            }

            tables[path] = File.ReadAllBytes(file);
        }

        return tables;
    }

    /// <summary>
    /// Returns one byte array per source, in the order of sources; Build and Check pair the two
    /// lists by position, so an entry must never be skipped here. The names of bundles taken over
    /// from the last build come back in reused.
    /// </summary>
    private List<byte[]> Pack(List<BundleSource> sources, Dictionary<string, string> digests, BuildState? previous, out HashSet<string> reused)
    {
        Step(3, $"packing {sources.Count} bundles");
        // All names are collected first, so a bundle may depend on one that comes later in the
        // list.
        var names = sources.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        var packed = new List<byte[]>(sources.Count);
        reused = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            // The loop body throws, so only the first unknown dependency is reported.
            foreach (var dependency in source.Dependencies.Where(d => !names.Contains(d)))
            {
                throw new BuildException($"{Path.Combine(source.Folder, BundleSource.FileName)}: {source.Name} depends on {dependency}, which no bundle folder makes");
            }

            // The same inputs pack into the same bytes: the last build's bundle is this build's.
            var last = Path.Combine(_options.PackageFolder, HotBagConfig.AssetDir, source.Name);
            // Needs an equal digest and the file still in the package folder. A bundle that is new
            // in this build has no recorded digest, so the lookup gives null, which never equals
            // the current one, and it is packed.
            if (previous is not null && previous.Bundles.GetValueOrDefault(source.Name) == digests[source.Name] && File.Exists(last))
            {
                packed.Add(File.ReadAllBytes(last));
                reused.Add(source.Name);
                // Skips the log line below, which is why the numbers shown can have gaps.
                continue;
            }

            _log($"  [{i + 1}/{sources.Count}] {source.Name}: {source.Assets.Count} assets");
            packed.Add(source.Pack());
        }

        return packed;
    }

    /// <summary>
    /// Works in two passes: every bundle is loaded first, and only then are assets checked, because
    /// a template may refer to a bundle that comes later in the list. Returns the loaded bundles
    /// for the map export.
    /// </summary>
    private BuiltBundles Check(List<BundleSource> sources, List<byte[]> packed, ComponentTypeRegistry types, HeadlessHost host, IReadOnlySet<string> checkedBefore)
    {
        var built = new BuiltBundles();
        var loaded = new List<AssetBundle>();
        foreach (var (source, bytes) in sources.Zip(packed))
        {
            try
            {
                var bundle = AssetBundle.Load(bytes, source.Name);
                built.Add(bundle);
                loaded.Add(bundle);
            }
            catch (BundleException e)
            {
                throw new BuildException($"{Culprit(source) ?? source.Folder}: does not pack into a loadable bundle: {e.Message}", e);
            }
        }

        // Bundles checked before are left out here but were still loaded above, as others may
        // refer to their assets.
        foreach (var (source, bundle) in sources.Zip(loaded).Where(p => !checkedBefore.Contains(p.First.Name)))
        {
            foreach (var asset in source.Assets)
            {
                // Drops errors of earlier assets, so the message below lists only what this one
                // logged.
                host.Capture.Clear();
                // A failed load shows as null, with its reason in the captured log; this turns it
                // into a build error that names the file.
                var made = bundle.LoadAsset(asset.Name, asset.Kind)
                    ?? throw new BuildException($"{asset.File}: does not load as a {AssetKinds.IndexName(asset.Kind)}: {string.Join("; ", host.Capture.Errors)}");
                if (made is ObjectTemplate template)
                {
                    // The bundle itself resolves references, so one without a bundle name means an
                    // asset beside the template; built.Add has linked it to the others.
                    Validate(asset.File, () => template.Document.Validate(types, bundle));
                }
            }
        }

        // Checked in every build, even when all bundles were reused, since they belong to no
        // bundle and have no recorded digest.
        foreach (var folder in new[] { "Scenes", BuiltInResources.FolderName })
        {
            var root = Path.Combine(Content, folder);
            if (!Directory.Exists(root))
            {
                continue;
            }

            // The fixed order makes the same file come up first each time when several are bad.
            foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // Resolved against all bundles together, where a reference that names no bundle
                // finds nothing, because a scene has no bundle of its own.
                Validate(file, () => TemplateDocument.Load(file).Validate(types, built));
            }
        }

        return built;
    }

    // Packs each asset alone to find the file that spoils the whole bundle.
    private static string? Culprit(BundleSource source)
    {
        foreach (var asset in source.Assets)
        {
            var writer = new BundleWriter();
            writer.Add(asset.Name, asset.Kind, File.ReadAllBytes(asset.File), asset.Entry, asset.Properties);
            try
            {
                // The result is not needed: only whether loading throws matters.
                AssetBundle.Load(writer.ToArray(), source.Name);
            }
            catch (BundleException)
            {
                return asset.File;
            }
        }

        // Each asset loads alone, so no single file can be blamed and the caller names the
        // bundle's folder instead.
        return null;
    }

    /// <summary>
    /// Runs a check and turns a TemplateException into a BuildException that names the file; other
    /// exceptions pass through unchanged.
    /// </summary>
    private static void Validate(string file, Action check)
    {
        try
        {
            check();
        }
        catch (TemplateException e)
        {
            // Avoids naming the file twice: "a.json: bad type" for a.json stays as it is, while
            // "bad type" becomes "a.json: bad type".
            throw new BuildException(e.Message.StartsWith(file, StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Yields the files below a folder with forward-slash paths behind the prefix: town/a.json
    /// under the prefix Scenes/ gives Scenes/town/a.json. A missing folder yields nothing. Each
    /// file is read only when the caller reaches it.
    /// </summary>
    private static IEnumerable<(string Path, byte[] Bytes)> Tree(string folder, string prefix)
    {
        if (!Directory.Exists(folder))
        {
            yield break;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            // Tests each part of the path, so a file inside a dot-folder is skipped as well as a
            // dot-file. Only the part below the folder counts, so a dot-folder further up does no
            // harm.
            if (!relative.Split('/').Any(part => part.StartsWith('.')))
            {
                yield return (prefix + relative, File.ReadAllBytes(file));
            }
        }
    }

    private void Step(int step, string what) => _log($"[{step}/{Steps}] {what}");
}
