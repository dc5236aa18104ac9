namespace HotBag.Tool.Maps;

/// <summary>
/// What one export tool of a layout produced: the table its texts belong to, the tool's object, its text
/// fields in the order the table takes them, and why the result is unusable, if it is.
/// </summary>
public sealed record MapExport(string Table, string Tool, string ObjectPath, IReadOnlyList<KeyValuePair<string, string>> Fields, string? Problem)
{
    public string this[string field] => Fields.First(f => f.Key == field).Value;
}
