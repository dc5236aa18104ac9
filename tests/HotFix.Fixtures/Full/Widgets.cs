namespace hotfix;

/// <summary>Delegates of the hot-fix logic's own kinds, for the callback converters.</summary>
public static class Widgets
{
    public static int clicks;
    public static float lastFloat;
    public static bool lastBool;

    public static Action Click => () => clicks++;

    public static Action<float> Slide => v => lastFloat = v;

    public static Action<bool> Toggle => v => lastBool = v;
}
