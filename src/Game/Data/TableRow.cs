/*
 * Finds a cell by asking the sheet for the heading's index among headings of the same type, then
 * indexing the node's list of that type.
 */
using HotBag.Launcher.Persistence;

namespace hotfix.Data;

/// <summary>One row of a <see cref="TableSheet"/>, its cells read by heading.</summary>
public sealed class TableRow
{
    private readonly TableSheet _sheet;
    private readonly SerializableTableNode _node;

    internal TableRow(TableSheet sheet, SerializableTableNode node)
    {
        _sheet = sheet;
        _node = node;
    }

    /// <summary>
    /// With headings ID:int, Name and HP:int, HP is index 1 of intList, since Name is not counted
    /// there.
    /// </summary>
    public int Int(string column) => Cell(_node.intList, _sheet.Column(column, 'i').Index, column);

    public float Float(string column) => Cell(_node.floatList, _sheet.Column(column, 'f').Index, column);

    public string Text(string column) => Cell(_node.stringList, _sheet.Column(column, 's').Index, column);

    private T Cell<T>(List<T>? cells, int index, string column) =>
        cells is not null && index < cells.Count ? cells[index] : throw new FormatException($"sheet \"{_sheet.Key}\": a row lacks its \"{column}\" cell");
}
