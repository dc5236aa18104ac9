/*
 * Supplies records and comparable text for persistence tests. The builders return fresh objects on
 * each call, so a test may change its sample, and Json turns a record into text so that two graphs
 * can be compared by value.
 */
using System.Text.Json;
using HotBag.Launcher.Persistence;

namespace HotBag.Launcher.Tests.Persistence;

/// <summary>A hot-fix style record with every member kind, including one that can refer to its own class.</summary>
[Serializable]
public sealed class Chain
{
    public string? name;
    public bool flag;
    public int[]? numbers;
    public string?[]? texts;
    public List<float>? weights;
    public Chain? next;
    public List<Chain>? children;
}

internal static class SaveSamples
{
    /// <summary>
    /// Fields are skipped by default; without this option a Chain would serialize as an empty
    /// object and any two would compare equal. The default depth limit still applies, so very long
    /// chains make Json throw.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>
    /// Mixes the awkward cases: null and non-ASCII strings, a negative number, repeated and empty
    /// entries, an empty collection, and lists whose capacity exceeds their count.
    /// </summary>
    public static SaveData Full() => new()
    {
        version = "1.0.7",
        userid = "用户-42",
        RandomStr = null,
        mapid = 3,
        playerid = 17,
        gametime = 7200,
        killCount = 512,
        killBoss = 4,
        addGold = -20,
        addEquipList = new List<int>(10) { 101, 102, 101 },
        mpid = 9,
        hp = 88,
        lv = 12,
        exp = 0.125f,
        deadcount = 1,
        equipproperty = null,
        skilllist = new List<string>(4) { "slash", "", "slash" },
        data = [],
    };

    public static SerializableTableAll Tables(int rows)
    {
        var table = new SerializableTable { key = "monsters" };
        for (var i = 0; i < rows; i++)
        {
            // Row 3 gives [3, 4], [0.75] and ["m3"]; quarters are exact in binary, so floats
            // compare without rounding.
            table.nodelist!.Add(new SerializableTableNode { intList = [i, i + 1], floatList = [i / 4f], stringList = ["m" + i] });
        }

        return new SerializableTableAll { tablelist = [table, new SerializableTable { key = null, nodelist = [] }] };
    }

    /// <summary>
    /// Chain(3) links "0", "1" and "2", the last with a null next; a length of zero or less still
    /// gives one record.
    /// </summary>
    public static Chain Chain(int length)
    {
        var head = new Chain { name = "0" };
        var current = head;
        for (var i = 1; i < length; i++)
        {
            current.next = new Chain { name = i.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            current = current.next;
        }

        return head;
    }

    /// <summary>Every member, nulls and list contents included, as one comparable text.</summary>
    public static string Json(object? value) => JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), Options);
}
