/*
 * Collects the numbered layout files under maps/ into table text. Build first checks where the
 * files lie, then goes through the tables in Columns, orders each one's files by RowId and has
 * Single run MapLayout.Export on each. The table name ties the steps together: it is the folder
 * name, the key in Columns and the Table of the export. Faults in placement, file names, exports
 * or cells are thrown as BuildException, so no partial result is returned.
 */
using System.Globalization;
using System.Text;
using HotBag.Engine.Templates;
using HotBag.Tool.Build;

namespace HotBag.Tool.Maps;

/// <summary>
/// The data tables made from the map layouts of a content folder: maps/MAP/&lt;ID&gt;.json (room grids) and
/// maps/MapTile/&lt;ID&gt;.json (tile layers), one row per layout, keyed by the file's number, become the tables
/// MAP and MapTile as table text (UTF-8, tab-separated, a typed heading row, rows by ID, "\n" line ends), which
/// the build turns into the data-table files tables/MAP.bytes and tables/MapTile.bytes.
/// </summary>
public static class MapTables
{
    public const string FolderName = "maps";

    /// <summary>
    /// ID and Name come first and are filled from the file name and the layout. The names after
    /// them are looked up in the export, so they must match the field names MapLayout gives, or the
    /// lookup throws.
    /// </summary>
    private static readonly Dictionary<string, string[]> Columns = new(StringComparer.Ordinal)
    {
        [MapLayout.MapTable] = ["ID:int", "Name", "Obstacles"],
        [MapLayout.MapTileTable] = ["ID:int", "Name", "Icon", "Obstacles"],
    };

    /// <summary>Table text keyed by table name ("MAP"); none when there are no layouts.</summary>
    public static SortedDictionary<string, byte[]> Build(string contentFolder, IAssetResolver? assets, Action<string> log)
    {
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var root = Path.Combine(contentFolder, FolderName);
        if (!Directory.Exists(root))
        {
            return tables;
        }

        // Runs before any layout is opened, so a misplaced file stops the build at once.
        CheckPlacement(root);
        foreach (var (table, columns) in Columns)
        {
            var folder = Path.Combine(root, table);
            // Sorting by the parsed number puts 2.json before 10.json, which sorting by name would
            // not. A missing table folder counts as having no layouts.
            var layouts = Directory.Exists(folder)
                ? Directory.EnumerateFiles(folder, "*.json").Where(f => !Path.GetFileName(f).StartsWith('.')).Select(f => (Id: RowId(f), File: f)).OrderBy(l => l.Id).ToList()
                : [];
            // A table without layouts is left out of the result, not added with only a heading.
            if (layouts.Count == 0)
            {
                continue;
            }

            var text = new StringBuilder();
            text.Append(string.Join('\t', columns)).Append('\n');
            foreach (var (id, file) in layouts)
            {
                var export = Single(file, table, contentFolder, assets);
                // The export does not carry the layout's name, so the file is loaded again for it.
                var name = TemplateDocument.Load(file).Name;
                string[] cells = [id.ToString(CultureInfo.InvariantCulture), name, .. columns.Skip(2).Select(c => export[c])];
                // Cells are written without escaping, so a tab would shift the columns and a line
                // break would split the row.
                if (cells.FirstOrDefault(c => c.Contains('\t', StringComparison.Ordinal) || c.Contains('\n', StringComparison.Ordinal) || c.Contains('\r', StringComparison.Ordinal)) is { } bad)
                {
                    throw new BuildException($"{file}: \"{bad}\" holds a tab or a line break, which a table cell cannot");
                }

                text.Append(string.Join('\t', cells)).Append('\n');
            }

            tables[table] = Encoding.UTF8.GetBytes(text.ToString());
            log($"  {table}: {layouts.Count} {(layouts.Count == 1 ? "layout" : "layouts")} in {FolderName}/{table}/");
        }

        return tables;
    }

    private static MapExport Single(string file, string table, string contentFolder, IAssetResolver? assets)
    {
        IReadOnlyList<MapExport> exports;
        try
        {
            exports = MapLayout.Export(file, contentFolder, assets);
        }
        catch (MapExportException e)
        {
            throw new BuildException(e.Message, e);
        }

        // One file makes one row, so no export, several, or one for the other table are all
        // refused.
        if (exports.Count != 1 || exports[0].Table != table)
        {
            var tool = table == MapLayout.MapTable ? "MapTools1" : "MapTileExport";
            throw new BuildException($"{file}: a layout in {FolderName}/{table}/ holds exactly one {tool}; found {string.Join(", ", exports.Select(x => $"{x.Tool} on {x.ObjectPath}"))}");
        }

        // With a problem set, Obstacles holds the tool's mismatch marker instead of a grid;
        // throwing here keeps it out of the table.
        return exports[0].Problem is { } problem
            ? throw new BuildException($"{file}: {exports[0].ObjectPath}: {exports[0]["Obstacles"]} ({problem})")
            : exports[0];
    }

    /// <summary>
    /// Only plain digits that print back unchanged pass: "7" gives 7, while "07", "+7" and numbers
    /// too large for an int are refused. Two files in a folder thus cannot share an ID.
    /// </summary>
    private static int RowId(string file)
    {
        var stem = Path.GetFileNameWithoutExtension(file);
        return int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id.ToString(CultureInfo.InvariantCulture) == stem
            ? id
            : throw new BuildException($"{file}: a layout's file name is its row ID, a whole number such as 1.json");
    }

    // A layout put anywhere else would silently miss the tables.
    private static void CheckPlacement(string root)
    {
        // The sorting makes the same file be reported first on each run when several are
        // misplaced.
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // A dot at the start of the file name or of any folder below maps/ exempts the file.
            if (relative.Split('/').Any(p => p.StartsWith('.')))
            {
                continue;
            }

            // MAP/1.json has two parts and a known table. 1.json has one part, MAP/old/1.json has
            // three and Other/1.json names no table, so these are refused.
            var parts = relative.Split('/');
            if (parts.Length != 2 || !Columns.ContainsKey(parts[0]))
            {
                throw new BuildException($"{file}: map layouts go in {FolderName}/{MapLayout.MapTable}/<ID>.json or {FolderName}/{MapLayout.MapTileTable}/<ID>.json");
            }
        }
    }
}
