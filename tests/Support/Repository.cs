namespace HotBag.Testing;

/// <summary>Paths inside this repository, found from the test assembly's folder.</summary>
public static class Repository
{
    public static string Root { get; } = Find();

    /// <summary>The demo's authored content: the package that the test scenes ship in.</summary>
    public static string Content => Path.Combine(Root, "content");

    /// <summary>The demo hot-fix project.</summary>
    public static string HotFixProject => Path.Combine(Root, "src", "Game", "tovrelhot.csproj");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "HotBag.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository root (HotBag.slnx) is not above " + AppContext.BaseDirectory);
    }
}
