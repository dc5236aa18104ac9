namespace HotBag.Launcher.Update;

/// <summary>
/// Progress of one resource update, polled by the boot views every frame.
/// Codes: 0 new; 101 first-run copy begins; 102 copying packaged files; 103 server update begins;
/// 104 before each download; 105 every file and the manifest written; 200 complete; 999 failed (see <see cref="err"/>).
/// </summary>
#pragma warning disable IDE1006 // Field names are read by the hot-fix logic.
public sealed class HotUpDateInfo
{
    public int state;

    public string msg = string.Empty;

    public string err = string.Empty;

    /// <summary>Files downloaded so far by the server update.</summary>
    public int indexcount;

    /// <summary>Files the server update will download.</summary>
    public int maxcount;

    /// <summary>Bytes the server update expects in all, as far as the servers announced them.</summary>
    public long bytesExpected;

    /// <summary>Bytes the server update has received so far.</summary>
    public long bytesReceived;
}
#pragma warning restore IDE1006
