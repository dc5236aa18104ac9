using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Outcomes;

namespace HotBag.Sdks.Store;

/// <summary>
/// The store's login screen: the player picks one of the accounts or closes it (null). The window layer
/// draws one; the scripted one gives the script's answer.
/// </summary>
public interface IStoreLoginDialog
{
    Task<StoreUser?> ChooseAccountAsync(IReadOnlyList<StoreUser> accounts, LoginAnswer scripted);
}
