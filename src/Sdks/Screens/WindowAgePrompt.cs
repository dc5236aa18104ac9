/*
 * Turns one age check into a screen and a task. AskAsync may be called off the main thread: it
 * posts Show to the main thread and returns a task that stays open until an answer is given.
 * Button clicks and the timed scripted answer both go through the local Answer function, where
 * ScreenRoot.Close lets only the first one complete the task.
 */
using System.Globalization;
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Platform.Sdk;
using HotBag.Sdks.Outcomes;
using HotBag.Sdks.Store;

namespace HotBag.Sdks.Screens;

/// <summary>
/// The anti-addiction kit's age prompt in the game window: the player picks one of the offered answers, each
/// with its result code (500: may play). When the outcome script gives the age check, the prompt shows the
/// scripted code briefly and answers by itself.
/// </summary>
public sealed class WindowAgePrompt : IAgePrompt
{
    public const string ScreenName = "SDK screen: age prompt";

    private const float Width = 620;
    private const float Step = 52;

    private readonly Game _game;
    private readonly SdkOutcomes _outcomes;

    public WindowAgePrompt(Game game, SdkOutcomes outcomes)
    {
        _game = game;
        _outcomes = outcomes;
    }

    public Task<int> AskAsync(string userIdentifier, int scriptedCode)
    {
        var done = new TaskCompletionSource<int>();
        _game.MainThread.Post(() => Show(userIdentifier, scriptedCode, done));
        return done.Task;
    }

    private void Show(string userIdentifier, int scriptedCode, TaskCompletionSource<int> done)
    {
        // The caller passes a scripted code in either case; it is used only when the script is set
        // to answer this screen.
        var byScript = _outcomes.Scripts(ScreenKind.AgePrompt);
        var choices = _outcomes.AgeChoices;
        var root = ScreenCanvas.Open(_game, ScreenKind.AgePrompt, ScreenName, ScreenCanvas.Backdrop);
        // With three choices and no script the height is 150 + 156 + 20 = 326, so top is 163. The
        // buttons then sit at y -9, -61 and -113, each 44 high with a gap of 8. A scripted prompt
        // is 30 higher, which makes room for the note below the last button.
        var height = 150 + (choices.Count * Step) + (byScript ? 50 : 20);
        var panel = ScreenCanvas.Panel(root.Transform, new Vector2(Width, height), ScreenCanvas.PanelColor);
        var top = height / 2;
        ScreenCanvas.Text(panel, "Title", top - 35, new Vector2(Width, 36), 26, ScreenCanvas.Ink, "实名认证 Age check");
        ScreenCanvas.Text(panel, "Player", top - 75, new Vector2(Width - 40, 26), 18, ScreenCanvas.Muted, $"玩家 Player: {userIdentifier}");
        ScreenCanvas.Text(panel, "Question", top - 105, new Vector2(Width - 40, 26), 18, ScreenCanvas.Muted, "请选择认证结果 Choose the check's result");

        void Answer(int code)
        {
            if (root.Close())
            {
                _game.Log.Info($"age prompt: answered {code.ToString(CultureInfo.InvariantCulture)} ({AntiAddictionKitStandIn.Describe(code)})");
                done.TrySetResult(code);
            }
        }

        for (var i = 0; i < choices.Count; i++)
        {
            // A fresh local per pass gives each click handler its own choice; a handler that
            // captured i would see its final value.
            var choice = choices[i];
            var color = choice.Code == AntiAddictionResult.MayPlay ? ScreenCanvas.Accent : ScreenCanvas.Quiet;
            ScreenCanvas.Button(panel, $"Choice{i}", new Vector2(0, top - 150 - 22 - (i * Step)), new Vector2(Width - 60, 44), $"{choice.Label}  [{choice.Code.ToString(CultureInfo.InvariantCulture)}]", color, () => Answer(choice.Code));
        }

        if (byScript)
        {
            ScreenCanvas.ScriptedNote(panel, (-height / 2) + 30, Width, scriptedCode.ToString(CultureInfo.InvariantCulture));
            root.AnswerAfter(ScreenRoot.ScriptedAnswerSeconds, () => Answer(scriptedCode));
        }
    }
}
