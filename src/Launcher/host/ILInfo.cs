namespace HotBag.Launcher.Host;

/// <summary>Progress record of the hot-fix host; views poll it every frame.</summary>
#pragma warning disable IDE1006 // Contract names read by the views and the hot-fix logic.
public sealed class ILInfo
{
    /// <summary>Last step reached: 0, 101 to 111, 10201 or 10301.</summary>
    public int state;

    /// <summary>Failure text of the last assembly that failed to load.</summary>
    public string msg = string.Empty;

    /// <summary>Not written by the host.</summary>
    public string err = string.Empty;
}
#pragma warning restore IDE1006
