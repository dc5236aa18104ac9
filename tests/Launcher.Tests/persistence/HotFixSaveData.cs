namespace HotBag.Launcher.Tests.Persistence.HotFix;

/// <summary>A hot-fix record that shares its name with a launcher record class.</summary>
[Serializable]
public sealed class SaveData
{
    public string? version;
}
