namespace HotBag.Launcher.Host.Debugging;

/// <summary>One answer of the debug service: "OK n" and n body lines, or "ERR text".</summary>
public sealed record DebugAnswer(bool Ok, string Error, IReadOnlyList<string> Body)
{
    public static DebugAnswer Success(params IEnumerable<string> body) => new(true, string.Empty, [.. body]);

    public static DebugAnswer Failure(string error) => new(false, error, []);

    public IEnumerable<string> ToLines()
    {
        if (!Ok)
        {
            yield return "ERR " + DebugText.Escape(Error);
            yield break;
        }

        yield return "OK " + Body.Count;
        foreach (var line in Body)
        {
            yield return DebugText.Escape(line);
        }
    }
}
