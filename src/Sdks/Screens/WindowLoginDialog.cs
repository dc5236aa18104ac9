/*
 * Shows the accounts as buttons and completes a task with the chosen user, or with null when the
 * player cancels. ChooseAccountAsync checks its arguments at once, then posts Show to the main
 * thread. Clicks end in the local Answer function, while a scripted answer takes its own path so
 * that it can also fail the task. Both paths call ScreenRoot.Close first, so a click during the
 * scripted delay wins and the script's answer is dropped.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Outcomes;
using HotBag.Sdks.Store;

namespace HotBag.Sdks.Screens;

/// <summary>
/// The store's login screen in the game window: one button per account and a cancel button. When the
/// outcome script gives the login's answer, the screen shows it briefly and answers by itself.
/// </summary>
public sealed class WindowLoginDialog : IStoreLoginDialog
{
    public const string ScreenName = "SDK screen: store login";

    private const float Width = 560;
    private const float Step = 52;

    private readonly Game _game;
    private readonly SdkOutcomes _outcomes;

    public WindowLoginDialog(Game game, SdkOutcomes outcomes)
    {
        _game = game;
        _outcomes = outcomes;
    }

    public Task<StoreUser?> ChooseAccountAsync(IReadOnlyList<StoreUser> accounts, LoginAnswer scripted)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        ArgumentNullException.ThrowIfNull(scripted);
        var done = new TaskCompletionSource<StoreUser?>();
        // The list is copied when the posted call runs, so the buttons, the note and the scripted
        // answer all use the same accounts and indices.
        _game.MainThread.Post(() => Show([.. accounts], scripted, done));
        return done.Task;
    }

    private void Show(StoreUser[] accounts, LoginAnswer scripted, TaskCompletionSource<StoreUser?> done)
    {
        var byScript = _outcomes.Scripts(ScreenKind.StoreLogin);
        var root = ScreenCanvas.Open(_game, ScreenKind.StoreLogin, ScreenName, ScreenCanvas.Backdrop);
        // With two accounts and no script the height is 130 + 104 + 80 = 314 and top is 157: the
        // account buttons sit at y 5 and -47, and Cancel at -117. A script adds 30 for the note
        // between the last account and Cancel.
        var height = 130 + (accounts.Length * Step) + (byScript ? 110 : 80);
        var panel = ScreenCanvas.Panel(root.Transform, new Vector2(Width, height), ScreenCanvas.PanelColor);
        var top = height / 2;
        ScreenCanvas.Text(panel, "Title", top - 35, new Vector2(Width, 36), 26, ScreenCanvas.Ink, "Lumet 账号登录 Store login");
        ScreenCanvas.Text(panel, "Subtitle", top - 75, new Vector2(Width, 26), 18, ScreenCanvas.Muted, accounts.Length == 0 ? "没有可用账号 No account to sign in with" : "选择一个账号 Choose an account");

        void Answer(StoreUser? user)
        {
            if (root.Close())
            {
                _game.Log.Info(user is null ? "store login screen: closed without signing in" : $"store login screen: {user.ObjectId} chosen");
                done.TrySetResult(user);
            }
        }

        for (var i = 0; i < accounts.Length; i++)
        {
            var account = accounts[i];
            ScreenCanvas.Button(panel, $"Account{i}", new Vector2(0, top - 130 - 22 - (i * Step)), new Vector2(Width - 80, 44), $"{account.Nickname}  ({account.ObjectId})", ScreenCanvas.Accent, () => Answer(account));
        }

        var bottom = -height / 2;
        ScreenCanvas.Button(panel, "Cancel", new Vector2(0, bottom + 40), new Vector2(200, 44), "取消 Cancel", ScreenCanvas.Quiet, () => Answer(null));
        if (!byScript)
        {
            return;
        }

        ScreenCanvas.ScriptedNote(panel, bottom + 85, Width, Describe(scripted, accounts));
        root.AnswerAfter(ScreenRoot.ScriptedAnswerSeconds, () =>
        {
            if (!root.Close())
            {
                return;
            }

            // The scripted dialog's own rules decide, so a script that names a missing account fails alike.
            try
            {
                // The scripted dialog returns a finished task or throws directly, so GetResult
                // does not block the main thread here. The exception is moved into the task,
                // because the awaiting caller would not see it if it left this callback.
                done.TrySetResult(new ScriptedLoginDialog().ChooseAccountAsync(accounts, scripted).GetAwaiter().GetResult());
            }
            catch (InvalidDataException e)
            {
                done.TrySetException(e);
            }
        });
    }

    /// <summary>
    /// Cancelled is tested first, as the index has no meaning then. The index counts from zero:
    /// with two accounts, index 2 is shown as missing, and the answer then fails in the same way.
    /// </summary>
    private static string Describe(LoginAnswer scripted, StoreUser[] accounts) =>
        scripted.Cancelled ? "取消 cancel"
        : scripted.AccountIndex < accounts.Length ? $"{accounts[scripted.AccountIndex].Nickname}"
        : $"账号 {scripted.AccountIndex} (missing)";
}
