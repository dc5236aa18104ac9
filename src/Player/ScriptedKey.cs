using System.Globalization;
using HotBag.Engine.Input;

namespace HotBag.Player;

/// <summary>A key pressed on <see cref="Frame"/> and released on the frame after.</summary>
internal sealed record ScriptedKey(int Frame, Key Key)
{
    /// <summary>Reads "KEY@FRAME" with the engine's key name, for example "F11@30" or "Space@12".</summary>
    public static ScriptedKey? Parse(string text)
    {
        var at = text.Split('@');
        var name = at.Length == 2 ? Enum.GetNames<Key>().FirstOrDefault(n => n.Equals(at[0], StringComparison.OrdinalIgnoreCase)) : null;
        return name is not null && name != nameof(Key.None)
            && int.TryParse(at[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) && frame > 0
            ? new ScriptedKey(frame, Enum.Parse<Key>(name))
            : null;
    }

}
