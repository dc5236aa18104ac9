using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Engine.Templates;
using HotBag.Launcher.Tools;

namespace HotBag.Tool.Maps;

/// <summary>
/// A saved map layout (a template file) opened the way an editor holds a scene it is not playing: the objects
/// are made in a headless game, no frame runs, and each export tool's showdata is called once, in tree order.
/// </summary>
public static class MapLayout
{
    public const string MapTable = "MAP";
    public const string MapTileTable = "MapTile";

    /// <param name="contentFolder">The folder that package paths of the layout (a renderer's SpriteFile) are relative to.</param>
    /// <param name="assets">Resolves the layout's bundle assets; null when it names none.</param>
    public static IReadOnlyList<MapExport> Export(string file, string contentFolder, IAssetResolver? assets)
    {
        TemplateDocument layout;
        try
        {
            layout = TemplateDocument.Load(file);
        }
        catch (TemplateException e)
        {
            throw new MapExportException(e.Message, e);
        }

        // The layout's game becomes the current one while it lives; the caller's (a build's) comes back after.
        var previous = Game.Current;
        try
        {
            return Run(file, layout, contentFolder, assets);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    private static IReadOnlyList<MapExport> Run(string file, TemplateDocument layout, string contentFolder, IAssetResolver? assets)
    {
        using var host = new HeadlessHost(new EngineOptions { ApplicationDataPath = Path.GetFullPath(contentFolder) });
        host.Game.AssetResolver = assets;
        _ = typeof(MapTools1).Assembly; // the launcher's tools count as HotBag components once loaded
        GameObject[] roots;
        try
        {
            roots = host.Game.Instantiate(layout);
        }
        catch (TemplateException e)
        {
            throw new MapExportException(e.Message.StartsWith(file, StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}", e);
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            throw new MapExportException($"{file}: {e.Message}", e);
        }

        var results = new List<MapExport>();
        foreach (var root in roots)
        {
            Walk(root, root.Name, file, results);
        }

        return results.Count > 0
            ? results
            : throw new MapExportException($"{file}: no {nameof(MapTools1)} or {nameof(MapTileExport)} component in the layout");
    }

    private static string ShortRoom(MapTools1 rooms)
    {
        var all = rooms.Transform.Children;
        for (var k = 0; k < all.Count; k++)
        {
            if (all[k].ChildCount < 5)
            {
                return $"room {k} '{all[k].GameObject.Name}' has {all[k].ChildCount} children; a room needs five (child 0, then its switches 1 to 4)";
            }
        }

        return "a room has fewer than five children";
    }

    private static void Walk(GameObject go, string path, string file, List<MapExport> results)
    {
        foreach (var component in go.Components)
        {
            switch (component)
            {
                case MapTools1 rooms:
                    Show(file, path, rooms.showdata, () => ShortRoom(rooms));
                    var problem = rooms.Obstacles == MapTools1.CountMismatch
                        ? $"{go.Transform.ChildCount} room objects for a grid of {rooms.xcount} × {rooms.ycount}"
                        : null;
                    results.Add(new MapExport(MapTable, nameof(MapTools1), path, [new("Obstacles", rooms.Obstacles)], problem));
                    break;
                case MapTileExport tiles:
                    Show(file, path, tiles.showdata);
                    results.Add(new MapExport(MapTileTable, nameof(MapTileExport), path, [new("Icon", tiles.Icon), new("Obstacles", tiles.Obstacles)], null));
                    break;
            }
        }

        foreach (var child in go.Transform.Children)
        {
            Walk(child.GameObject, path + "/" + child.GameObject.Name, file, results);
        }
    }

    private static void Show(string file, string path, Action showdata, Func<string>? whichChild = null)
    {
        try
        {
            showdata();
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new MapExportException($"{file}: {path}: {whichChild?.Invoke() ?? e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            throw new MapExportException($"{file}: {path}: {e.Message}", e);
        }
    }
}
