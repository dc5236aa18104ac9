using System.Text;

namespace HotBag.Launcher.Update;

/// <summary>
/// Writes that never leave a half-written file under a real name: the content goes to a temporary file beside
/// the target, and only a finished temporary file is renamed over the target, in one step.
/// </summary>
internal static class AtomicFile
{
    public const string TempSuffix = ".partial";

    public static string TempPathFor(string target) => target + TempSuffix;

    public static void WriteAllText(string target, string text) => WriteAllBytes(target, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string target, ReadOnlySpan<byte> bytes)
    {
        var temp = TempPathFor(target);
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
            }

            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
    }

    /// <summary>Puts a finished temporary file in place of the target, replacing any old one.</summary>
    public static void Commit(string temp, string target) => File.Move(temp, target, overwrite: true);

    public static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless: the next write of the same target replaces it.
        }
    }
}
