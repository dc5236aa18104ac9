/*
 * Groups tables as a plain list, so nothing here stops two of them from carrying the same key.
 */
namespace HotBag.Launcher.Persistence;

/// <summary>A set of keyed data tables.</summary>
#pragma warning disable IDE1006 // Member names are a contract with the hot-fix logic and stored files.
[Serializable]
public sealed class SerializableTableAll
{
    public List<SerializableTable>? tablelist { get; set; } = [];
}
#pragma warning restore IDE1006
