/*
 * Supplies the objects that the compatibility tests write and read back. Inventory and Item cover
 * arrays, lists, nested objects, a skipped field and a private one, while Samples fills them and
 * the launcher's own save classes with edge values. Tests rely on details such as capacities and
 * shared references, so a change to a value here can break an assertion elsewhere.
 */
using HotBag.Launcher.Persistence;

namespace HotBag.Persistence.Compat.Tests;

/// <summary>A record class of the kind hot-fix logic registers: every member kind the save format holds.</summary>
[Serializable]
public sealed class Inventory
{
    public string? owner;
    public bool locked;
    public int[]? slots;
    public float[]? weights;
    public bool[]? marks;
    public string?[]? names;
    public Item?[]? items;
    public List<bool>? flags;
    public List<Item>? bag;
    public Item? best;
    public Item? alsoBest;
    /// <summary>
    /// Left out of the file by the formatter, so it reads back as 0 whatever it held.
    /// </summary>
    [NonSerialized]
    public int scratch;
    /// <summary>
    /// The JSON comparison sees this only through the Secret property, as it prints public members
    /// alone.
    /// </summary>
    private int _secret;

    public int Secret
    {
        get => _secret;
        set => _secret = value;
    }
}

[Serializable]
public sealed class Item
{
    public string? name;
    public float weight;
}

internal static class Samples
{
    public static SaveData FullSave()
    {
        // Three elements in room for sixteen, with a negative number and the largest int among
        // them.
        var equip = new List<int>(16) { 3, -7, int.MaxValue };
        return new SaveData
        {
            version = "1.2.3",
            userid = "玩家007",
            RandomStr = null,
            mapid = 12,
            playerid = -1,
            gametime = 3600,
            killCount = 99,
            killBoss = 2,
            addGold = int.MinValue,
            addEquipList = equip,
            mpid = 5,
            hp = 100,
            lv = 30,
            exp = 1234.5f,
            deadcount = 0,
            equipproperty = "",
            skilllist = new List<string>(8) { "fire", "ice", "fire" },
            data = [],
        };
    }

    /// <summary>
    /// Row values follow from the index: row 2 has the ints 2, 4, -2, the float 1.0 and the strings
    /// "row2" and "same". Rows 0, 3, 6 and so on have no strings, so empty and filled lists mix.
    /// </summary>
    public static SerializableTableAll Tables(int tables, int rows)
    {
        var all = new SerializableTableAll();
        for (var t = 0; t < tables; t++)
        {
            var table = new SerializableTable { key = "table" + t };
            for (var r = 0; r < rows; r++)
            {
                // Adding here relies on a new SerializableTable creating its own nodelist; the
                // same holds for tablelist below.
                table.nodelist!.Add(new SerializableTableNode
                {
                    intList = [r, r * 2, -r],
                    floatList = [r * 0.5f],
                    stringList = r % 3 == 0 ? [] : ["row" + r, "same"],
                });
            }

            all.tablelist!.Add(table);
        }

        return all;
    }

    public static Inventory FullInventory()
    {
        // This one instance goes into items, bag, best and alsoBest, which is what the
        // shared-reference tests look for.
        var best = new Item { name = "sword", weight = 3.5f };
        return new Inventory
        {
            owner = "hero",
            locked = true,
            slots = [1, 2, 3],
            weights = [0.25f, -1f],
            marks = [true, false, true],
            names = ["a", null, "a"],
            items = [best, null, new Item { name = null, weight = 1 }],
            flags = new List<bool>(5) { true, true },
            bag = [best],
            best = best,
            alsoBest = best,
            Secret = 7,
        };
    }
}
