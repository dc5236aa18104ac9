/*
 * Maps a scripted login answer to a finished task: null for a cancelled login, otherwise the
 * account at the scripted index.
 */
using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Outcomes;

namespace HotBag.Sdks.Store;

/// <summary>Answers the login screen from the outcome script, without showing anything.</summary>
public sealed class ScriptedLoginDialog : IStoreLoginDialog
{
    public Task<StoreUser?> ChooseAccountAsync(IReadOnlyList<StoreUser> accounts, LoginAnswer scripted)
    {
        if (scripted.Cancelled)
        {
            return Task.FromResult<StoreUser?>(null);
        }

        // Indices count from zero, so index 2 with two accounts throws. The exception leaves the
        // call directly, not through the returned task.
        return scripted.AccountIndex < accounts.Count
            ? Task.FromResult<StoreUser?>(accounts[scripted.AccountIndex])
            : throw new InvalidDataException($"the login answer chooses account {scripted.AccountIndex}, but the script lists {accounts.Count}");
    }
}
