/*
 * Finds the content folder by walking up from the test binaries to the nearest directory that
 * holds HotBag.slnx; the search runs once, when the static property is initialised.
 */
namespace HotBag.Launcher.Tests.Tools;

/// <summary>The repository's content folder, the package the test scenes ship in.</summary>
internal static class Content
{
    /// <summary>
    /// If the search throws, callers see a TypeInitializationException with the
    /// DirectoryNotFoundException inside it.
    /// </summary>
    public static string Folder { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "HotBag.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("the repository root (HotBag.slnx) is not above " + AppContext.BaseDirectory);
    }
}
