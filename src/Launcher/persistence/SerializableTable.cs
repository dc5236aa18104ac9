/*
 * Holds one table's key and its rows; both members are nullable, so a reader must check them
 * first.
 */
namespace HotBag.Launcher.Persistence;

/// <summary>One keyed data table.</summary>
#pragma warning disable IDE1006 // Member names are a contract with the hot-fix logic and stored files.
[Serializable]
public sealed class SerializableTable
{
    public string? key { get; set; }

    public List<SerializableTableNode>? nodelist { get; set; } = [];
}
#pragma warning restore IDE1006
