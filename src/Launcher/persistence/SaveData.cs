namespace HotBag.Launcher.Persistence;

/// <summary>
/// The save-game record. The members, their order and their backing-field names are what save files hold.
/// A member absent from a stored file stays absent (null) after reading, lists included.
/// </summary>
#pragma warning disable IDE1006 // Member names are a contract with the hot-fix logic and stored files.
[Serializable]
public sealed class SaveData
{
    public string? version { get; set; }

    public string? userid { get; set; }

    public string? RandomStr { get; set; }

    public int mapid { get; set; }

    public int playerid { get; set; }

    public int gametime { get; set; }

    public int killCount { get; set; }

    public int killBoss { get; set; }

    public int addGold { get; set; }

    public List<int>? addEquipList { get; set; } = [];

    public int mpid { get; set; }

    public int hp { get; set; }

    public int lv { get; set; }

    public float exp { get; set; }

    public int deadcount { get; set; }

    public string? equipproperty { get; set; }

    public List<string>? skilllist { get; set; } = [];

    public List<string>? data { get; set; } = [];
}
#pragma warning restore IDE1006
