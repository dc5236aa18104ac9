using HotBag.Launcher.Persistence;
using HotBag.Launcher.Update;

namespace hotfix.Data;

/// <summary>A data-table file of the data folder (tables/NAME.bytes), read with the launcher's table reader.</summary>
public static class TableBook
{
    public const string Folder = "tables/";

    /// <summary>Every sheet of the table, keyed by sheet name.</summary>
    public static Dictionary<string, TableSheet> Read(string name)
    {
        var path = HotBagConfig.DataPath + Folder + name + ".bytes";

        // The reader makes an empty file where there was none; a missing table must stay missing.
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"the table {name} is missing ({path})", path);
        }

        var all = GameSaveData.readTable(path) as SerializableTableAll
            ?? throw new FormatException($"{path} holds no table");
        return (all.tablelist ?? []).Select(t => new TableSheet(t)).ToDictionary(s => s.Key, StringComparer.Ordinal);
    }

    /// <summary>The one sheet of a one-sheet table, or the named sheet of a larger one.</summary>
    public static TableSheet Sheet(Dictionary<string, TableSheet> book, string name) =>
        book.TryGetValue(name, out var sheet) ? sheet : throw new FormatException($"the table has no sheet \"{name}\"");
}
