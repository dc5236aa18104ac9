using System.Reflection;
using System.Text.Json;

namespace HotBag.Tool.Build;

/// <summary>
/// What the last build of a package folder was made from and what it wrote, kept beside the package folder
/// (package.build.json). The next build reuses each bundle whose inputs are unchanged, exports the map
/// layouts again only when they or what they read changed, and removes exactly the files it no longer makes.
/// </summary>
public sealed record BuildState
{
    /// <summary>The digest of all inputs together; equal means there is nothing to build.</summary>
    public string Inputs { get; init; } = string.Empty;

    /// <summary>SHA-256 of the hot-fix image the build checked its templates against.</summary>
    public string Image { get; init; } = string.Empty;

    /// <summary>Each bundle's input digest, by bundle name.</summary>
    public Dictionary<string, string> Bundles { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The digest of the map layouts and of what their export read.</summary>
    public string Maps { get; init; } = string.Empty;

    /// <summary>The tables the map layouts made, as paths in the data folder.</summary>
    public List<string> MapTables { get; init; } = [];

    public List<string> PackageFiles { get; init; } = [];

    public List<string> ServerFiles { get; init; } = [];

    /// <summary>The build's own code: a rebuilt tool may pack differently, so nothing it made earlier is reused.</summary>
    public static string ToolIdentity { get; } = string.Join(",", new Assembly[] { typeof(BuildState).Assembly, typeof(HotBag.Engine.Game).Assembly, typeof(HotBag.Launcher.Update.RES).Assembly }
        .Select(a => a.ManifestModule.ModuleVersionId.ToString("N")));

    public static string PathFor(string packageFolder) => Path.GetFullPath(packageFolder).TrimEnd(Path.DirectorySeparatorChar) + ".build.json";

    /// <summary>The state of the last build, or null when there was none (or it cannot be read: then all is built).</summary>
    public static BuildState? Read(string packageFolder)
    {
        var path = PathFor(packageFolder);
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<BuildState>(File.ReadAllBytes(path)) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Write(string packageFolder)
    {
        var path = PathFor(packageFolder);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".partial";
        File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(this));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Forgets the last build, so the next one builds everything.</summary>
    public static void Delete(string packageFolder) => File.Delete(PathFor(packageFolder));
}
