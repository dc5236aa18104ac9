using System.Reflection;
using System.Text.Json;
using System.Xml.Linq;
using HotBag.Tool.Build;

namespace HotBag.Tool.Publish;

/// <summary>
/// Gathers the licence of everything a published player ships: the .NET runtime (from its runtime pack), each
/// NuGet package the player's dependency file names (its own licence file, or else the text kept here under
/// Publish/Licences/ for packages that carry only a licence name), and the fonts beside the player. A shipped
/// package without a licence text stops the publish, so nothing leaves without one.
/// </summary>
internal static class Licences
{
    public const string FolderName = "licences";

    /// <summary>Writes the licence files into <paramref name="player"/>/licences and returns their names.</summary>
    /// <param name="player">The published player's folder.</param>
    /// <param name="assetsFile">The player's project.assets.json, which names the package folders.</param>
    public static IReadOnlyList<string> Write(string player, string assetsFile)
    {
        var target = Path.Combine(player, FolderName);
        Directory.CreateDirectory(target);
        var written = new List<string>();
        void Add(string name, byte[] text)
        {
            File.WriteAllBytes(Path.Combine(target, name), text);
            written.Add(name);
        }

        var packageFolders = PackageFolders(assetsFile);
        foreach (var (kind, id, version) in ShippedLibraries(Path.Combine(player, "hotbag-player.deps.json")))
        {
            var folder = packageFolders.Select(f => Path.Combine(f, id.ToLowerInvariant(), version)).FirstOrDefault(Directory.Exists)
                ?? throw new BuildException($"{id} {version}: not found in the NuGet package folders ({string.Join(", ", packageFolders)})");
            var name = kind == "runtimepack" ? "dotnet-runtime" : id;
            var text = OwnLicence(folder) is { } own ? File.ReadAllBytes(own) : Kept(id)
                ?? throw new BuildException($"{id} {version} ships with the player but has no licence text: add it as src/Tool/Publish/Licences/{id}.txt");
            Add(name + ".txt", text);
            if (Directory.EnumerateFiles(folder).FirstOrDefault(f => Path.GetFileName(f).Equals("THIRD-PARTY-NOTICES.TXT", StringComparison.OrdinalIgnoreCase)) is { } notices)
            {
                Add(name + "-third-party-notices.txt", File.ReadAllBytes(notices));
            }
        }

        var fonts = Path.Combine(player, "fonts");
        foreach (var font in Directory.Exists(fonts) ? Directory.GetFiles(fonts, "LICENSE*") : [])
        {
            var name = Path.GetFileName(font);
            Add("font-" + (name.StartsWith("LICENSE-", StringComparison.Ordinal) ? name["LICENSE-".Length..] : name), File.ReadAllBytes(font));
        }

        return written;
    }

    /// <summary>Every runtime pack and package in the player's dependency file: (kind, id, version).</summary>
    private static IEnumerable<(string Kind, string Id, string Version)> ShippedLibraries(string depsFile)
    {
        if (!File.Exists(depsFile))
        {
            throw new BuildException($"{depsFile}: the published player has no dependency file");
        }

        using var deps = JsonDocument.Parse(File.ReadAllBytes(depsFile));
        foreach (var library in deps.RootElement.GetProperty("libraries").EnumerateObject())
        {
            var kind = library.Value.GetProperty("type").GetString();
            if (kind is not ("package" or "runtimepack"))
            {
                continue;
            }

            var slash = library.Name.LastIndexOf('/');
            var id = library.Name[..slash];
            yield return (kind, kind == "runtimepack" ? id["runtimepack.".Length..] : id, library.Name[(slash + 1)..]);
        }
    }

    private static string[] PackageFolders(string assetsFile)
    {
        using var assets = JsonDocument.Parse(File.ReadAllBytes(assetsFile));
        return [.. assets.RootElement.GetProperty("packageFolders").EnumerateObject().Select(f => f.Name)];
    }

    /// <summary>The licence file a package carries: the one its manifest names, or a LICENSE file at its root.</summary>
    private static string? OwnLicence(string folder)
    {
        var nuspec = Directory.EnumerateFiles(folder, "*.nuspec").FirstOrDefault();
        var named = nuspec is null ? null : XDocument.Load(nuspec).Descendants().FirstOrDefault(e => e.Name.LocalName == "license" && (string?)e.Attribute("type") == "file")?.Value;
        if (named is not null && File.Exists(Path.Combine(folder, named)))
        {
            return Path.Combine(folder, named);
        }

        return Directory.EnumerateFiles(folder).FirstOrDefault(f => Path.GetFileName(f).StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase)
            || Path.GetFileName(f).StartsWith("LICENCE", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The text kept here for a package that names its licence but carries no text of it.</summary>
    private static byte[]? Kept(string id)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream($"{FolderName}/{id}.txt");
        if (stream is null)
        {
            return null;
        }

        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }
}
