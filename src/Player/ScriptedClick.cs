using System.Globalization;
using System.Numerics;

namespace HotBag.Player;

/// <summary>A left click at a screen point, pressed on <see cref="Frame"/> and released on the frame after.</summary>
internal sealed record ScriptedClick(int Frame, Vector2 Position)
{
    /// <summary>Reads "X,Y@FRAME", for example "640,600@30".</summary>
    public static ScriptedClick? Parse(string text)
    {
        var at = text.Split('@');
        var xy = at[0].Split(',');
        return at.Length == 2 && xy.Length == 2
            && float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && int.TryParse(at[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) && frame > 0
            ? new ScriptedClick(frame, new Vector2(x, y))
            : null;
    }

}
