using System.Globalization;
using System.Text;
using HotBag.Launcher.Persistence;

namespace HotBag.Tool.Build;

/// <summary>
/// Turns tab-separated tables into the data-table files the game logic reads with <c>GameSaveData.readTable</c>:
/// one MS-NRBF stream per table, a <see cref="SerializableTableAll"/> whose sheets are <see cref="SerializableTable"/>s
/// keyed by sheet name. tables/Name.tsv is a table of one sheet called Name; the files of a folder
/// tables/Name/ are its sheets, in file-name order, each "1-Sheet.tsv" keyed "Sheet". Every sheet's first row
/// is its heading row (its <c>stringList</c> holds the headings as written); each further row puts its cells by
/// the heading's type, "ID:int", "Speed:float" or a plain heading for text, into <c>intList</c>,
/// <c>floatList</c> and <c>stringList</c>, each in column order.
/// </summary>
public static class DataTables
{
    public const string FolderName = "tables";
    public const string Extension = ".bytes";

    /// <summary>One sheet's text and the file it came from (for messages).</summary>
    public sealed record Sheet(string Name, string Text, string Source);

    /// <summary>
    /// The authored tables of a content folder: every .tsv under tables/ as a one-sheet table, every folder of
    /// .tsv files as a table of sheets. Other files are not tables and are left to the caller.
    /// </summary>
    public static SortedDictionary<string, List<Sheet>> FindAuthored(string contentFolder)
    {
        var tables = new SortedDictionary<string, List<Sheet>>(StringComparer.Ordinal);
        var root = Path.Combine(contentFolder, FolderName);
        if (!Directory.Exists(root))
        {
            return tables;
        }

        foreach (var file in Directory.EnumerateFiles(root, "*.tsv").Where(Visible).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            tables[name] = [new Sheet(name, Read(file), file)];
        }

        foreach (var folder in Directory.EnumerateDirectories(root).Where(Visible).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder);
            var sheets = Directory.EnumerateFiles(folder, "*.tsv").Where(Visible).Order(StringComparer.Ordinal).Select(f => new Sheet(SheetName(f), Read(f), f)).ToList();
            if (sheets.Count == 0)
            {
                continue;
            }

            if (!tables.TryAdd(name, sheets))
            {
                throw new BuildException($"{folder}: {FolderName}/{name}.tsv makes the same table; keep one of them");
            }
        }

        return tables;
    }

    /// <summary>True for a file under tables/ that <see cref="FindAuthored"/> turns into a table.</summary>
    public static bool IsSource(string relativePath)
    {
        var parts = relativePath.Replace('\\', '/').Split('/');
        return relativePath.EndsWith(".tsv", StringComparison.Ordinal) && parts.Length is 1 or 2;
    }

    /// <summary>The table as the file the game reads, written through <c>GameSaveData.saveTable</c>.</summary>
    public static byte[] Compile(IReadOnlyList<Sheet> sheets)
    {
        var all = new SerializableTableAll();
        foreach (var sheet in sheets)
        {
            all.tablelist!.Add(Parse(sheet));
        }

        var work = Directory.CreateTempSubdirectory("hotbag-table-");
        try
        {
            var file = Path.Combine(work.FullName, "table" + Extension);
            GameSaveData.saveTable(all, file);
            return File.ReadAllBytes(file);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>One sheet: its heading row, then its rows with their cells sorted by type.</summary>
    public static SerializableTable Parse(Sheet sheet)
    {
        var lines = sheet.Text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        if (count == 0 || lines[0].Length == 0)
        {
            throw new BuildException($"{sheet.Source}: a table starts with its heading row");
        }

        var headings = lines[0].Split('\t');
        var kinds = headings.Select((h, i) => KindOf(h, sheet.Source, i + 1)).ToArray();
        var table = new SerializableTable { key = sheet.Name };
        table.nodelist!.Add(new SerializableTableNode { stringList = [.. headings] });
        for (var row = 1; row < count; row++)
        {
            var cells = lines[row].Split('\t');
            if (cells.Length != headings.Length)
            {
                throw new BuildException($"{sheet.Source}:{row + 1}: {cells.Length} cells under {headings.Length} headings");
            }

            var node = new SerializableTableNode();
            for (var c = 0; c < cells.Length; c++)
            {
                var where = $"{sheet.Source}:{row + 1}: column {headings[c]}";
                switch (kinds[c])
                {
                    case CellKind.Int:
                        node.intList!.Add(int.TryParse(cells[c], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)
                            ? i
                            : throw new BuildException($"{where}: \"{cells[c]}\" is not a whole number"));
                        break;
                    case CellKind.Float:
                        node.floatList!.Add(float.TryParse(cells[c], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
                            ? f
                            : throw new BuildException($"{where}: \"{cells[c]}\" is not a number"));
                        break;
                    default:
                        node.stringList!.Add(cells[c]);
                        break;
                }
            }

            table.nodelist.Add(node);
        }

        return table;
    }

    private static CellKind KindOf(string heading, string source, int column)
    {
        var colon = heading.LastIndexOf(':');
        var (name, type) = colon < 0 ? (heading, "text") : (heading[..colon], heading[(colon + 1)..]);
        if (name.Length == 0)
        {
            throw new BuildException($"{source}:1: column {column} has no heading");
        }

        return type switch
        {
            "int" => CellKind.Int,
            "float" => CellKind.Float,
            "text" => CellKind.Text,
            _ => throw new BuildException($"{source}:1: heading \"{heading}\": the type after ':' is int, float or text"),
        };
    }

    // "2-Monster.tsv" is the sheet "Monster"; the number only orders the sheets.
    private static string SheetName(string file)
    {
        var stem = Path.GetFileNameWithoutExtension(file);
        var dash = stem.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && stem[..dash].All(char.IsAsciiDigit) ? stem[(dash + 1)..] : stem;
    }

    private static string Read(string file) => Encoding.UTF8.GetString(File.ReadAllBytes(file)).TrimStart('\uFEFF');

    private static bool Visible(string path) => !Path.GetFileName(path).StartsWith('.');

    private enum CellKind
    {
        Text,
        Int,
        Float,
    }
}
