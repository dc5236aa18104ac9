using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Bundles;

namespace HotBag.Tool.Build;

/// <summary>
/// One authored bundle: a folder under bundles/ holding bundle.json and its asset files. The bundle's name
/// is the folder's path under bundles/, lower-cased, with ".variant" when bundle.json names one, and the
/// extension. Files become assets by extension (.png sprite, .json template, .mat material,
/// .frag/.glsl/.shader shader, .wav/.ogg audio, .txt/.csv/.tsv/.bytes text); an asset's name is its file
/// name up to the first dot. bundle.json: <c>{ "variant", "dependencies": [ ], "pixelsPerUnit",
/// "assets": { "file": { "name", "kind", ...settings } } }</c>.
/// </summary>
public sealed class BundleSource
{
    public const string FileName = "bundle.json";

    private BundleSource(string name, string folder, string? variant)
    {
        Name = name;
        Folder = folder;
        Variant = variant;
    }

    public string Name { get; }

    public string Folder { get; }

    public string? Variant { get; }

    /// <summary>Bundles named in bundle.json and those its templates and materials refer to, normalised.</summary>
    public SortedSet<string> Dependencies { get; } = new(StringComparer.Ordinal);

    public List<SourceAsset> Assets { get; } = [];

    /// <summary>Every bundle folder under <paramref name="bundlesFolder"/>, sorted by name.</summary>
    public static List<BundleSource> FindAll(string bundlesFolder)
    {
        if (!Directory.Exists(bundlesFolder))
        {
            return [];
        }

        var found = Directory.EnumerateFiles(bundlesFolder, FileName, SearchOption.AllDirectories)
            .Select(f => Read(bundlesFolder, Path.GetDirectoryName(f)!))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        foreach (var group in found.GroupBy(b => b.Name).Where(g => g.Count() > 1))
        {
            throw new BuildException($"{string.Join(" and ", group.Select(b => Path.Combine(b.Folder, FileName)))}: both make the bundle {group.Key}");
        }

        return found;
    }

    /// <summary>The digest of everything the bundle is packed from: its name, bundle.json and each asset file.</summary>
    public string InputDigest(string toolIdentity)
    {
        var hash = new InputHash().AddText(toolIdentity).AddText(Name);
        hash.AddFile(Path.Combine(Folder, FileName), FileName);
        foreach (var asset in Assets)
        {
            hash.AddFile(asset.File, asset.Entry);
        }

        return hash.Finish();
    }

    public byte[] Pack()
    {
        var writer = new BundleWriter();
        foreach (var asset in Assets)
        {
            writer.Add(asset.Name, asset.Kind, File.ReadAllBytes(asset.File), asset.Entry, asset.Properties);
        }

        return writer.ToArray();
    }

    private static BundleSource Read(string bundlesFolder, string folder)
    {
        var settingsFile = Path.Combine(folder, FileName);
        var settings = Json.ReadObject(settingsFile);
        var variant = Json.OptionalText(settings, "variant", settingsFile)?.ToLowerInvariant();
        if (variant is not null && (variant.Length == 0 || variant.Contains('.', StringComparison.Ordinal) || variant.Contains('/', StringComparison.Ordinal)))
        {
            throw new BuildException($"{settingsFile}: \"variant\" must be a plain word");
        }

        var relative = Path.GetRelativePath(bundlesFolder, folder).Replace('\\', '/').ToLowerInvariant();
        if (relative == "." || relative.Contains('.', StringComparison.Ordinal))
        {
            throw new BuildException($"{settingsFile}: a bundle folder sits below bundles/ and has no dot in its path");
        }

        var source = new BundleSource(AssetBundle.NormalizeName(variant is null ? relative : relative + "." + variant), folder, variant);
        if (settings["dependencies"] is { } deps)
        {
            foreach (var dep in deps as JsonArray ?? throw new BuildException($"{settingsFile}: \"dependencies\" must be a list of bundle names"))
            {
                source.Dependencies.Add(AssetBundle.NormalizeName(dep?.GetValueKind() == JsonValueKind.String ? dep.GetValue<string>() : throw new BuildException($"{settingsFile}: \"dependencies\" must be a list of bundle names")));
            }
        }

        var overrides = settings["assets"] as JsonObject ?? (settings["assets"] is null ? [] : throw new BuildException($"{settingsFile}: \"assets\" must be an object keyed by file"));
        var pixelsPerUnit = settings["pixelsPerUnit"];
        foreach (var file in AssetFiles(folder).OrderBy(f => f.Entry, StringComparer.Ordinal))
        {
            source.Assets.Add(SourceAsset.From(file.Path, file.Entry, overrides[file.Entry] as JsonObject, pixelsPerUnit, settingsFile));
        }

        foreach (var key in overrides.Select(o => o.Key).Where(k => source.Assets.All(a => a.Entry != k)))
        {
            throw new BuildException($"{settingsFile}: \"assets\" names \"{key}\", which is not a file of the bundle");
        }

        foreach (var clash in source.Assets.GroupBy(a => (a.Kind, a.Name.ToLowerInvariant())).Where(g => g.Count() > 1))
        {
            throw new BuildException($"{settingsFile}: {string.Join(" and ", clash.Select(a => a.File))} are both the {AssetKinds.IndexName(clash.Key.Kind)} \"{clash.First().Name}\"");
        }

        foreach (var asset in source.Assets.Where(a => a.Kind is AssetKind.Template or AssetKind.Material))
        {
            foreach (var bundle in AssetReferences.BundlesNamedIn(asset.File))
            {
                source.Dependencies.Add(AssetBundle.NormalizeName(bundle));
            }
        }

        source.Dependencies.Remove(source.Name);
        return source;
    }

    // A folder holding its own bundle.json is another bundle, not part of this one; hidden files and
    // folders (editor state, .DS_Store) are nobody's assets.
    private static IEnumerable<(string Path, string Entry)> AssetFiles(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (Path.GetFileName(file) is var name && name != FileName && !name.StartsWith('.'))
            {
                yield return (file, name);
            }
        }

        foreach (var sub in Directory.EnumerateDirectories(folder))
        {
            if (File.Exists(Path.Combine(sub, FileName)) || Path.GetFileName(sub).StartsWith('.'))
            {
                continue;
            }

            foreach (var (path, entry) in AssetFiles(sub))
            {
                yield return (path, Path.GetFileName(sub) + "/" + entry);
            }
        }
    }
}
