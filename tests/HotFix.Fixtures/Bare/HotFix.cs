namespace hotfix;

/// <summary>An entry type without start-up or tick methods; its Update takes a parameter, so it is not a tick.</summary>
public static class HotFix
{
    public static int updates;

    public static void Update(int frame) => updates += frame;
}
