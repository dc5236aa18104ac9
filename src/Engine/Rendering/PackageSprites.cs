/*
 * Loads sprites through a per-game cache: Load looks up the key, and on a miss checks the path,
 * reads and decodes the file, then stores the result. Failed loads are not stored, so the next
 * call tries again.
 */
using HotBag.Engine.Assets;

namespace HotBag.Engine.Rendering;

/// <summary>
/// Sprites read from PNG files of the package folder, by a path relative to it ("Sprites/hero.png"), each file
/// decoded once per game. Paths that would leave the package are refused.
/// </summary>
public static class PackageSprites
{
    private static readonly GameLocal<Dictionary<string, Sprite>> Loaded = new(static _ => new(StringComparer.Ordinal));

    public static Sprite Load(Game game, string relativePath, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(relativePath);
        var cache = Loaded.For(game);
        // The scale is part of the key, so one file asked for at 100 and at 50 is decoded into two
        // sprites. The invariant culture keeps keys the same on every machine.
        var key = relativePath + "@" + pixelsPerUnit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (cache.TryGetValue(key, out var known))
        {
            return known;
        }

        var segments = relativePath.Split('/', '\\');
        // Refuses, for example, "../a.png", "a//b.png" and "C:a.png" before the disk is touched.
        if (relativePath.Length == 0 || Path.IsPathRooted(relativePath) || relativePath.Contains(':', StringComparison.Ordinal) || segments.Any(s => s is "" or "." or ".."))
        {
            throw new ArgumentException($"sprite path \"{relativePath}\" must be a relative path inside the package", nameof(relativePath));
        }

        var file = Path.Combine(game.Application.DataPath, Path.Combine(segments));
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"sprite \"{relativePath}\" cannot be read from the package: {e.Message}", file, e);
        }

        var sprite = new Sprite(Path.GetFileNameWithoutExtension(file), Texture2D.FromPng(relativePath, bytes), pixelsPerUnit);
        cache[key] = sprite;
        return sprite;
    }
}
