using System.Reflection;
using HotBag.Engine;
using HotBag.Engine.Templates;

namespace HotBag.Player;

internal static class SceneLoad
{
    /// <summary>Opens the scene file; null when it loaded, otherwise the one-line reason it did not.</summary>
    public static string? TryLoad(Game game, string path)
    {
        try
        {
            game.LoadScene(path);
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
