namespace HotBag.Launcher.Tools;

/// <summary>
/// The four tile codes of one room, from its side switches. Quarter k (1 to 4) has the base 104100 + k,
/// plus 4 when its row side is on and 8 when its column side is on.
/// </summary>
#pragma warning disable IDE1006 // Field names match the exported table columns.
public sealed class MapTools1NodeData
{
    public MapTools1NodeData(bool v1, bool v2, bool v3, bool v4)
    {
        d1 = 104101 + (4 * Bit(v1)) + (8 * Bit(v2));
        d2 = 104102 + (4 * Bit(v1)) + (8 * Bit(v4));
        d3 = 104103 + (4 * Bit(v3)) + (8 * Bit(v2));
        d4 = 104104 + (4 * Bit(v3)) + (8 * Bit(v4));
    }

    public int d1 { get; }

    public int d2 { get; }

    public int d3 { get; }

    public int d4 { get; }

    private static int Bit(bool on) => on ? 1 : 0;
}
#pragma warning restore IDE1006
