using HotBag.Launcher.Persistence;

namespace hotfix.Data;

/// <summary>
/// One sheet of a data-table file. Its first row holds the headings ("ID:int", "Speed:float", "Name"); every
/// further row keeps its cells by type in <c>intList</c>, <c>floatList</c> and <c>stringList</c>, so a cell is
/// found by its heading's type and its place among the headings of that type.
/// </summary>
public sealed class TableSheet
{
    private readonly Dictionary<string, (char Kind, int Index)> _columns = new(StringComparer.Ordinal);

    public TableSheet(SerializableTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        Key = table.key ?? string.Empty;
        var nodes = table.nodelist ?? [];
        if (nodes.Count == 0 || nodes[0].stringList is not { } headings)
        {
            throw new FormatException($"sheet \"{Key}\" has no heading row");
        }

        var counts = new Dictionary<char, int>();
        foreach (var heading in headings)
        {
            var colon = heading.LastIndexOf(':');
            var (name, kind) = colon < 0 ? (heading, 's') : (heading[..colon], heading[(colon + 1)..] switch { "int" => 'i', "float" => 'f', _ => 's' });
            counts.TryGetValue(kind, out var n);
            _columns[name] = (kind, n);
            counts[kind] = n + 1;
        }

        Rows = [.. nodes.Skip(1).Select(node => new TableRow(this, node))];
    }

    public string Key { get; }

    public IReadOnlyList<TableRow> Rows { get; }

    internal (char Kind, int Index) Column(string name, char kind) =>
        _columns.TryGetValue(name, out var column) && column.Kind == kind
            ? column
            : throw new FormatException($"sheet \"{Key}\" has no {KindName(kind)} column \"{name}\"");

    private static string KindName(char kind) => kind switch { 'i' => "whole-number", 'f' => "number", _ => "text" };
}
