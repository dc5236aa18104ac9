/*
 * Keeps a row's values in three lists by type, so the order between values of different types is
 * not recorded.
 */
namespace HotBag.Launcher.Persistence;

/// <summary>One row of a data table.</summary>
#pragma warning disable IDE1006 // Member names are a contract with the hot-fix logic and stored files.
[Serializable]
public sealed class SerializableTableNode
{
    public List<int>? intList { get; set; } = [];

    public List<float>? floatList { get; set; } = [];

    public List<string>? stringList { get; set; } = [];
}
#pragma warning restore IDE1006
