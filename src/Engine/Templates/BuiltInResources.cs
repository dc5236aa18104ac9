using HotBag.Engine.Logging;

namespace HotBag.Engine.Templates;

/// <summary>
/// The templates a package ships in its Resources/ folder, loaded by a path without extension, for example
/// "view/View_LoginServer" for Resources/view/View_LoginServer.json. Each is read and parsed once.
/// </summary>
public sealed class BuiltInResources
{
    public const string FolderName = "Resources";

    private readonly Game _game;
    private readonly Dictionary<string, ObjectTemplate?> _loaded = new(StringComparer.Ordinal);

    internal BuiltInResources(Game game) => _game = game;

    public string Folder => _game.Application.DataPath + "/" + FolderName + "/";

    /// <summary>The template at that path, or null when the package has none (logged). A broken file throws.</summary>
    public ObjectTemplate? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_loaded.TryGetValue(path, out var known))
        {
            return known;
        }

        var segments = path.Split('/', '\\');
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains(':', StringComparison.Ordinal) || segments.Any(s => s is "" or "." or ".."))
        {
            throw new ArgumentException($"\"{path}\" is not a path inside {FolderName}/", nameof(path));
        }

        var file = Folder + path + ".json";
        if (!File.Exists(file))
        {
            _game.Log.Write(LogLevel.Error, $"built-in resource \"{path}\" not found: {file}");
            return null;
        }

        var document = TemplateDocument.Load(file);
        var template = new ObjectTemplate(segments[^1], document);
        _loaded[path] = template;
        return template;
    }

    /// <summary>Loads the template at that path and copies it into the scene, under <paramref name="parent"/> or at the root.</summary>
    public GameObject[] Instantiate(string path, Transform? parent = null) =>
        Load(path) is { } template ? _game.Instantiate(template, parent) : [];
}
