using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.IO;
using HotBag.Engine.Logging;
using HotBag.Window;

namespace HotBag.Player;

/// <summary>
/// The window's place and size between starts: window.json in the per-user configuration folder
/// ($XDG_CONFIG_HOME, else ~/.config, + /hotbag/). A damaged file is ignored with a log line and replaced at the
/// end of the run; the file is written whole or not at all.
/// </summary>
internal sealed class WindowPlacementFile(string path, Log log)
{
    public const string FileName = "window.json";

    /// <summary>Sizes beyond this are no real window's: the file was damaged or hand-edited wrongly.</summary>
    private const int MaxSide = 16_384;

    private const int MinSide = 64;

    public string Path { get; } = path;

    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return System.IO.Path.Combine(config, "hotbag", FileName);
    }

    /// <summary>The saved geometry, or null when there is none or it cannot be used (logged).</summary>
    public WindowGeometry? Read()
    {
        if (!File.Exists(Path))
        {
            return null;
        }

        try
        {
            var doc = JsonNode.Parse(File.ReadAllText(Path)) as JsonObject ?? throw new InvalidDataException("not a JSON object");
            var geometry = new WindowGeometry(Int(doc, "x", int.MinValue / 2, int.MaxValue / 2), Int(doc, "y", int.MinValue / 2, int.MaxValue / 2),
                Int(doc, "width", MinSide, MaxSide), Int(doc, "height", MinSide, MaxSide), doc["fullScreen"]?.GetValue<bool>() ?? false);
            return geometry;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            log.Info($"window: the saved place {Path} is damaged and ignored ({e.Message}); the window opens at its default size");
            return null;
        }
    }

    /// <summary>Saves the geometry for the next start; a folder that cannot be written costs only the log line.</summary>
    public void Write(WindowGeometry geometry)
    {
        var doc = new JsonObject
        {
            ["x"] = geometry.X,
            ["y"] = geometry.Y,
            ["width"] = geometry.Width,
            ["height"] = geometry.Height,
            ["fullScreen"] = geometry.FullScreen,
        };
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            AtomicFile.ReplaceText(Path, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"window: its place could not be saved to {Path}: {e.Message}");
        }
    }

    private static int Int(JsonObject doc, string name, int min, int max)
    {
        var value = doc[name]?.GetValue<int>() ?? throw new InvalidDataException($"\"{name}\" is missing");
        return value >= min && value <= max ? value : throw new InvalidDataException($"\"{name}\" is {value}, outside {min}..{max}");
    }
}
