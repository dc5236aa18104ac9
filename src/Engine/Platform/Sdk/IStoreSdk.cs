namespace HotBag.Engine.Platform.Sdk;

/// <summary>
/// The store platform's SDK. Every awaitable completes through the game's main thread when awaited there.
/// Failures are <see cref="StoreSdkException"/>s.
/// </summary>
public interface IStoreSdk
{
    void Start(StoreSdkConfiguration configuration);

    /// <summary>The user signed in now, also one kept from an earlier run; null when nobody is.</summary>
    Task<StoreUser?> GetCurrentUserAsync();

    /// <summary>Asks the player to sign in. Cancelling raises the error with code <see cref="StoreSdkException.LoginCancelled"/>.</summary>
    Task<StoreUser> LoginAsync(IReadOnlyList<string>? permissions);

    /// <summary>The user's identity in the store's user service.</summary>
    string GetObjectId(StoreUser user);

    Task SignOutAsync();

    Task<StoreAccessToken> GetCurrentAccessTokenAsync();

    /// <summary>Opens the game's page in the store app; the truth value says whether that worked.</summary>
    Task<bool> OpenUpdatePageAsync(string appId);

    /// <summary>As above, falling back to a web address when the store app cannot open it.</summary>
    Task<bool> OpenUpdatePageAsync(string appId, string? fallbackUrl);

    IAntiAddictionKit AntiAddiction { get; }
}
