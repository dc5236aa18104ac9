namespace HotBag.Tool.Maps;

/// <summary>A map layout that cannot be opened or exported; the message names the file.</summary>
public sealed class MapExportException : Exception
{
    public MapExportException(string message)
        : base(message)
    {
    }

    public MapExportException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
