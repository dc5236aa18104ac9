/*
 * Keeps the store's sign-in state and answers each request from the outcome script. Start must
 * succeed first: it stores the configuration that RequireStarted looks for and restores a saved
 * user. LoginAsync then runs the login dialog and passes its choice to SignIn, which sets the user
 * and saves the session; SignOutAsync undoes both. The configuration, user and token are shared
 * state guarded by one lock, while session saving and clearing happen outside it.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using HotBag.Engine;
using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Outcomes;
using HotBag.Sdks.Threading;

namespace HotBag.Sdks.Store;

/// <summary>
/// The store SDK on the desktop: accounts come from the outcome script, the sign-in is kept in the persistent
/// data folder, tokens are made here, and no store server is contacted. Answers arrive on the main thread.
/// </summary>
public sealed partial class StoreSdkStandIn : IStoreSdk
{
    public const int NotStarted = 80001;
    public const int InvalidConfiguration = 80004;
    public const int NotSignedIn = 80003;

    private readonly Game _game;
    private readonly SdkOutcomes _outcomes;
    private readonly StoreSession _session;
    private readonly Lock _lock = new();
    private StoreSdkConfiguration? _configuration;
    private StoreUser? _user;
    /// <summary>
    /// Made on the first request and reused until the next sign-in or sign-out, so it never
    /// outlives the user it was made for.
    /// </summary>
    private StoreAccessToken? _token;

    public StoreSdkStandIn(Game game, SdkOutcomes outcomes, AntiAddictionKitStandIn kit)
    {
        _game = game;
        _outcomes = outcomes;
        _session = new StoreSession(game);
        Kit = kit;
        game.Log.Info($"store SDK stand-in: sign-in, access token and update page are simulated (accounts from the outcome script, sign-in kept in {_session.FilePath}); no store server is contacted");
    }

    public IAntiAddictionKit AntiAddiction => Kit;

    public AntiAddictionKitStandIn Kit { get; }

    public IStoreLoginDialog LoginDialog { get; set; } = new ScriptedLoginDialog();

    public bool IsStarted
    {
        get
        {
            lock (_lock)
            {
                return _configuration is not null;
            }
        }
    }

    public StoreSession Session => _session;

    /// <summary>
    /// The configuration is checked before the script is asked, so an invalid one does not use up a
    /// scripted start result. Any failure leaves the stored configuration as it was, so a first
    /// start that fails leaves the SDK not started.
    /// </summary>
    public void Start(StoreSdkConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        if (!ClientIdPattern().IsMatch(configuration.ClientId))
        {
            throw new StoreSdkException(InvalidConfiguration, "invalid configuration: the client id must be 18 lower-case letters and digits");
        }

        if (!ClientTokenPattern().IsMatch(configuration.ClientToken))
        {
            throw new StoreSdkException(InvalidConfiguration, "invalid configuration: the client token must be 40 letters and digits");
        }

        if (!Uri.TryCreate(configuration.ServerUrl, UriKind.Absolute, out var server) || server.Scheme != Uri.UriSchemeHttps)
        {
            throw new StoreSdkException(InvalidConfiguration, "invalid configuration: the API server address must be an absolute https address");
        }

        if (_outcomes.StoreStart.Next() is { } error)
        {
            throw new StoreSdkException(error.Code, error.Message);
        }

        lock (_lock)
        {
            _configuration = configuration;
            // The saved session is read only when no user is in memory, so starting again does not
            // replace someone who has signed in since.
            _user ??= _session.Load();
        }

        _game.Log.Info($"store SDK: started ({configuration})");
    }

    /// <summary>
    /// The started check runs inside the delegate given to Later, not in the caller's own call;
    /// LoginAsync, in contrast, checks before it returns a task.
    /// </summary>
    public Task<StoreUser?> GetCurrentUserAsync() => MainThreadTasks.Later(_game, () =>
    {
        RequireStarted();
        lock (_lock)
        {
            return _user;
        }
    });

    /// <summary>
    /// Each call takes one scripted login answer. A scripted error ends the login without opening
    /// the dialog; otherwise the answer goes to the dialog, which may use it or let the player
    /// choose.
    /// </summary>
    public Task<StoreUser> LoginAsync(IReadOnlyList<string>? permissions)
    {
        RequireStarted();
        var answer = _outcomes.Login.Next();
        if (answer.Error is { } error)
        {
            return MainThreadTasks.Later<StoreUser>(_game, () => throw new StoreSdkException(error.Code, error.Message));
        }

        _game.Log.Info($"store SDK: login screen with {_outcomes.Accounts.Count} account(s)");
        return MainThreadTasks.OnMainThread(_game, LoginDialog.ChooseAccountAsync(_outcomes.Accounts, answer), SignIn);
    }

    public string GetObjectId(StoreUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        return user.ObjectId;
    }

    public Task SignOutAsync() => MainThreadTasks.Later(_game, () =>
    {
        RequireStarted();
        // The scripted error comes before anything is cleared, so a failed sign-out leaves the
        // user, the token and the saved session in place.
        if (_outcomes.SignOut.Next() is { } error)
        {
            throw new StoreSdkException(error.Code, error.Message);
        }

        lock (_lock)
        {
            _user = null;
            _token = null;
        }

        // Clearing memory alone would not be enough, because a later Start loads the saved user
        // when none is in memory.
        _session.Clear();
        _game.Log.Info("store SDK: signed out");
    });

    public Task<StoreAccessToken> GetCurrentAccessTokenAsync() => MainThreadTasks.Later(_game, () =>
    {
        RequireStarted();
        // A scripted error takes precedence over the missing user, and it is drawn from the script
        // even when nobody is signed in.
        if (_outcomes.AccessToken.Next() is { } error)
        {
            throw new StoreSdkException(error.Code, error.Message);
        }

        lock (_lock)
        {
            if (_user is null)
            {
                throw new StoreSdkException(NotSignedIn, "no user is signed in");
            }

            return _token ??= NewToken();
        }
    });

    public Task<bool> OpenUpdatePageAsync(string appId) => OpenUpdatePage(appId, null);

    /// <summary>
    /// Null marks the overload without a fallback, so a null address from the caller is replaced
    /// here to keep the two calls distinct in the log.
    /// </summary>
    public Task<bool> OpenUpdatePageAsync(string appId, string? fallbackUrl) =>
        OpenUpdatePage(appId, fallbackUrl ?? string.Empty);

    private Task<bool> OpenUpdatePage(string appId, string? fallbackUrl) => MainThreadTasks.Later(_game, () =>
    {
        RequireStarted();
        var opened = _outcomes.UpdatePage.Next();
        var fallback = fallbackUrl is null ? string.Empty : $", falling back to '{fallbackUrl}'";
        _game.Log.Info($"store SDK: update page of app {appId}{fallback} {(opened ? "opened" : "could not be opened")} (simulated)");
        return opened;
    });

    /// <summary>
    /// Receives the login dialog's choice. Null means the player closed the screen, which becomes a
    /// LoginCancelled error and leaves an earlier sign-in untouched.
    /// </summary>
    private StoreUser SignIn(StoreUser? chosen)
    {
        var user = chosen ?? throw new StoreSdkException(StoreSdkException.LoginCancelled, "the player cancelled the login");
        lock (_lock)
        {
            _user = user;
            // A token made for the previous user must not be handed to the new one; the next token
            // request makes a fresh one.
            _token = null;
        }

        _session.Save(user);
        _game.Log.Info($"store SDK: {user.ObjectId} signed in");
        return user;
    }

    private void RequireStarted()
    {
        if (!IsStarted)
        {
            throw new StoreSdkException(NotStarted, "the store SDK has not been started");
        }
    }

    /// <summary>
    /// The values are random and belong to no real session. Eight bytes give a Kid of 16 hex
    /// digits.
    /// </summary>
    private static StoreAccessToken NewToken() => new()
    {
        Kid = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
        AccessToken = Base64Url(32),
        TokenType = "mac",
        MacKey = Base64Url(32),
        MacAlgorithm = "hmac-sha-256",
    };

    /// <summary>
    /// Makes Base64 text that can stand in a URL: padding is dropped and '+' and '/' become '-' and
    /// '_'. For 32 bytes, Base64 gives 44 characters with one '=', so 43 remain.
    /// </summary>
    private static string Base64Url(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [GeneratedRegex("^[a-z0-9]{18}$")]
    private static partial Regex ClientIdPattern();

    [GeneratedRegex("^[A-Za-z0-9]{40}$")]
    private static partial Regex ClientTokenPattern();
}
