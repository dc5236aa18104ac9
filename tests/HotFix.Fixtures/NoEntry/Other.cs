namespace hotfix;

/// <summary>An assembly without the entry type.</summary>
public static class Other
{
    public static void start()
    {
    }
}
