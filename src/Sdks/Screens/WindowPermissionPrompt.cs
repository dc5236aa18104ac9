/*
 * Asks for one permission and reports the result through a callback instead of a task. Show builds
 * the screen directly on the caller's thread, with no post to the main thread. Both buttons and
 * the scripted answer end in the local Answer function, which invokes the callback only if its
 * call closed the screen, so one prompt gives at most one answer.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Android;
using HotBag.Sdks.Outcomes;

namespace HotBag.Sdks.Screens;

/// <summary>
/// The system's runtime permission prompt in the game window: "allow" or "deny". When the outcome script gives
/// the prompt's answer, it shows that answer briefly and answers by itself.
/// </summary>
public sealed class WindowPermissionPrompt : IPermissionPrompt
{
    public const string ScreenName = "SDK screen: permission prompt";

    private const float Width = 640;
    private const float Height = 250;

    private readonly Game _game;
    private readonly SdkOutcomes _outcomes;

    public WindowPermissionPrompt(Game game, SdkOutcomes outcomes)
    {
        _game = game;
        _outcomes = outcomes;
    }

    public void Show(string permission, Action<bool> answer)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        ArgumentNullException.ThrowIfNull(answer);
        var byScript = _outcomes.Scripts(ScreenKind.PermissionPrompt);
        var root = ScreenCanvas.Open(_game, ScreenKind.PermissionPrompt, ScreenName, ScreenCanvas.Backdrop);
        var panel = ScreenCanvas.Panel(root.Transform, new Vector2(Width, Height), ScreenCanvas.PanelColor);
        ScreenCanvas.Text(panel, "Title", 90, new Vector2(Width, 34), 24, ScreenCanvas.Ink, "权限请求 Permission request");
        ScreenCanvas.Text(panel, "Question", 45, new Vector2(Width - 40, 50), 18, ScreenCanvas.Ink, Question(permission));
        ScreenCanvas.Text(panel, "Permission", 5, new Vector2(Width - 40, 24), 16, ScreenCanvas.Muted, permission);

        void Answer(bool granted)
        {
            // The screen is closed before the callback runs, so code that opens another prompt
            // from the callback does not find this one still open.
            if (root.Close())
            {
                answer(granted);
            }
        }

        ScreenCanvas.Button(panel, "Deny", new Vector2(-130, -55), new Vector2(200, 48), "拒绝 Deny", ScreenCanvas.Quiet, () => Answer(false));
        ScreenCanvas.Button(panel, "Allow", new Vector2(130, -55), new Vector2(200, 48), "允许 Allow", ScreenCanvas.Accent, () => Answer(true));
        if (byScript)
        {
            // The next scripted answer is taken only when the script answers this screen, so
            // prompts the player answers do not use up entries. It is read once, so the note and
            // the later answer agree.
            var granted = _outcomes.PermissionPrompt.Next();
            // The panel reaches down to y -125 and the buttons end at -79, so the 24 high note at
            // -103 fits between them.
            ScreenCanvas.ScriptedNote(panel, -103, Width, granted ? "允许 allow" : "拒绝 refuse");
            root.AnswerAfter(ScreenRoot.ScriptedAnswerSeconds, () => Answer(granted));
        }
    }

    private static string Question(string permission) => permission == Permission.ExternalStorageWrite
        ? "允许游戏读写设备上的存储吗？\nAllow the game to write to the device's storage?"
        : "允许游戏使用这项权限吗？\nAllow the game this permission?";
}
