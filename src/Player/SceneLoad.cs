using System.Reflection;
using HotBag.Engine;
using HotBag.Engine.Templates;

namespace HotBag.Player;

internal static class SceneLoad
{
    /// <summary>Opens the scene file; null when it loaded, otherwise the one-line reason it did not.</summary>
    public static string? TryLoad(Game game, string path) => TryLoad(game, Read(path), path);

    /// <summary>Reads and parses the scene file, touching no game, so it can be done while the window opens.</summary>
    public static (TemplateDocument? Scene, string? Failure) Read(string path)
    {
        try
        {
            return (TemplateDocument.Load(path), null);
        }
        catch (TemplateException e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Opens a scene <see cref="Read"/> gave; null when it loaded, otherwise the one-line reason it did not.</summary>
    public static string? TryLoad(Game game, (TemplateDocument? Scene, string? Failure) read, string path)
    {
        if (read.Failure is { } unread)
        {
            return unread;
        }

        try
        {
            game.LoadScene(read.Scene!);
            return null;
        }
        catch (TemplateException e)
        {
            return e.Message;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            // A field setter refused its value (a sprite file that is missing, for example).
            return $"{path}: {inner.Message}";
        }
    }
}
