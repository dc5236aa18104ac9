/*
 * Walks up from the test assembly's folder to the first one holding HotBag.slnx and builds the
 * other paths from it, so the tests don't depend on the current directory.
 */
namespace HotBag.Tool.Tests;

/// <summary>Paths inside this repository, found from the test assembly's folder.</summary>
internal static class Repository
{
    public static string Root { get; } = Find();

    public static string HotFixProject => Path.Combine(Root, "src", "Game", "tovrelhot.csproj");

    public static string DemoContent => Path.Combine(Root, "content");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "HotBag.slnx")))
            {
                return dir.FullName;
            }
        }

        // Root is set by a static initializer, so callers see this wrapped in a
        // TypeInitializationException.
        throw new InvalidOperationException("HotBag.slnx not found above " + AppContext.BaseDirectory);
    }
}
