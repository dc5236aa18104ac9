/*
 * Reads the five table files once and turns their rows into records keyed by ID. Load takes each
 * file through TableBook, picks a sheet by name and passes it to Rows, which builds one record per
 * TableRow; Placed parses the packed object text of the tile layers. A missing file, sheet, column
 * or cell, or a repeated ID, throws, so a caller gets either a complete GameData or none.
 */
using System.Globalization;

namespace hotfix.Data;

/// <summary>
/// The game's tables, read once from the data folder at start: Map (the levels, in the file Levels), MAP (room grids), MapTile (tile
/// layers), Obstacle (placed objects and monster kinds) and RewardConfig (chests).
/// </summary>
public sealed class GameData
{
    public const string ChestKind = "chest";
    public const string PortalKind = "portal";
    public const string MonsterKind = "monster";
    public const string HazardKind = "hazard";
    public const string HeartKind = "heart";
    public const string RockKind = "rock";

    public required IReadOnlyDictionary<int, LevelInfo> Levels { get; init; }

    /// <summary>
    /// Holds the Obstacles text of each grid row unparsed, unlike Layouts, whose text Placed has
    /// already split.
    /// </summary>
    public required IReadOnlyDictionary<int, string> Grids { get; init; }

    public required IReadOnlyDictionary<int, LayoutInfo> Layouts { get; init; }

    public required IReadOnlyDictionary<int, ObjectInfo> Objects { get; init; }

    public required IReadOnlyDictionary<int, MonsterInfo> Monsters { get; init; }

    public required IReadOnlyDictionary<int, RewardInfo> Rewards { get; init; }

    /// <summary>The first level, where a new game starts.</summary>
    public int FirstLevel => Levels.Keys.Min();

    public static GameData Load()
    {
        // Kept in a local because two sheets of this one file are used, Object and Monster.
        var obstacle = TableBook.Read("Obstacle");
        // Rooms is split without dropping empty entries, so an empty text or a trailing comma
        // fails in int.Parse with a FormatException; an empty Obstacles text in MapTile simply
        // gives no objects.
        return new GameData
        {
            Levels = Rows("Map", TableBook.Sheet(TableBook.Read("Levels"), "Map"), r => new LevelInfo(
                r.Int("ID"), r.Text("Name"), r.Int("Grid"), r.Text("Theme"), [.. r.Text("Rooms").Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))], r.Int("Start"))),
            Grids = Rows("MAP", TableBook.Sheet(TableBook.Read("MAP"), "MAP"), r => (r.Int("ID"), r.Text("Obstacles"))).ToDictionary(g => g.Key, g => g.Value.Item2),
            Layouts = Rows("MapTile", TableBook.Sheet(TableBook.Read("MapTile"), "MapTile"), r => new LayoutInfo(r.Int("ID"), r.Text("Name"), r.Text("Icon"), Placed(r.Text("Obstacles")))),
            Objects = Rows("Obstacle", TableBook.Sheet(obstacle, "Object"), r => new ObjectInfo(r.Int("ID"), r.Text("Name"), r.Text("Kind"), r.Text("Template"))),
            Monsters = Rows("Obstacle", TableBook.Sheet(obstacle, "Monster"), r => new MonsterInfo(
                r.Int("ID"), r.Text("Name"), r.Text("Template"), r.Int("HP"), r.Int("Damage"), r.Int("Exp"), r.Int("Gold"), r.Int("Boss") != 0)),
            Rewards = Rows("RewardConfig", TableBook.Sheet(TableBook.Read("RewardConfig"), "RewardConfig"), r => new RewardInfo(r.Int("ID"), r.Text("Name"), r.Int("Gold"), r.Int("Hearts"))),
        };
    }

    /// <summary>"x|y|TableID|Value" entries joined by ",", as the tile-layer export writes them.</summary>
    public static List<PlacedObject> Placed(string obstacles)
    {
        var placed = new List<PlacedObject>();
        foreach (var entry in obstacles.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var n = entry.Split('|');
            // "3|4|12|-1" passes and becomes X 3, Y 4, TableId 12, Value -1; "3|4|12" or "3|4|x|0"
            // throws. A leading minus is accepted, but spaces and thousands separators are not.
            if (n.Length != 4 || !n.All(p => int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)))
            {
                throw new FormatException($"\"{entry}\" is not a placed object x|y|TableID|Value");
            }

            placed.Add(new PlacedObject(Int(n[0]), Int(n[1]), Int(n[2]), Int(n[3])));
        }

        return placed;

        static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    private static Dictionary<int, T> Rows<T>(string table, TableSheet sheet, Func<TableRow, T> make)
        where T : notnull
    {
        var rows = new Dictionary<int, T>();
        foreach (var row in sheet.Rows)
        {
            var id = row.Int("ID");
            // TryAdd refuses a second row with the same ID, where the indexer would silently
            // replace the first.
            if (!rows.TryAdd(id, make(row)))
            {
                throw new FormatException($"table {table}, sheet {sheet.Key}: the ID {id} is there twice");
            }
        }

        return rows;
    }
}
