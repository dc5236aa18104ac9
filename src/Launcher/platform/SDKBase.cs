namespace HotBag.Launcher.Platform;

/// <summary>
/// Base of every platform adapter: the nine platform operations the hot-fix logic calls by name. Each default
/// works and does nothing; an adapter overrides what its channel offers and reports outcomes to "hotfix.SDK".
/// </summary>
#pragma warning disable IDE1006 // Lower-case names: the hot-fix logic calls these members by name.
public class SDKBase
{
    public string erroemsg = string.Empty;

    public virtual void init()
    {
    }

    public virtual void login()
    {
    }

    public virtual void logout()
    {
    }

    public virtual void getAccessToken()
    {
    }

    public virtual void FCMinit(string gameIdentifier)
    {
    }

    public virtual void FCMStartup()
    {
    }

    public virtual void FCMLogout()
    {
    }

    public virtual int FCMCurrentUserAgeLimit() => 0;

    /// <summary>Store update check; <paramref name="url"/> is an optional address to fall back to.</summary>
    public virtual void getSuccess(string? url)
    {
    }
}
#pragma warning restore IDE1006
