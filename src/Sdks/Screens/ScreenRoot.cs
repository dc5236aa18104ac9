using HotBag.Engine;

namespace HotBag.Sdks.Screens;

/// <summary>
/// The root object of one open SDK screen. It survives scene changes, stays above every UI the game adds
/// later (a platform screen covers the game, as on a phone), and answers by itself when the outcome script
/// gave the answer. Closing it removes the object; only the first answer counts.
/// </summary>
public sealed class ScreenRoot : Component
{
    /// <summary>How long a screen the script answers stays up, so a developer sees which path it takes.</summary>
    public const float ScriptedAnswerSeconds = 1f;

    private Action? _scriptedAnswer;
    private float _answerIn;

    public ScreenKind Kind { get; internal set; }

    public bool IsClosed { get; private set; }

    /// <summary>True while the screen waits to answer from the script.</summary>
    public bool AnswersByItself => _scriptedAnswer is not null && !IsClosed;

    /// <summary>Closes the screen; false when it was closed already, so the caller must not answer again.</summary>
    public bool Close()
    {
        if (IsClosed)
        {
            return false;
        }

        IsClosed = true;
        _scriptedAnswer = null;
        Game.Destroy(GameObject);
        return true;
    }

    internal void AnswerAfter(float seconds, Action answer)
    {
        _answerIn = seconds;
        _scriptedAnswer = answer;
    }

    protected override void Update()
    {
        KeepOnTop();
        if (_scriptedAnswer is { } answer)
        {
            _answerIn -= Time.DeltaTime;
            if (_answerIn <= 0)
            {
                _scriptedAnswer = null;
                answer();
            }
        }
    }

    private void KeepOnTop()
    {
        var roots = Game.Roots;
        var index = Transform.GetSiblingIndex();
        for (var i = index + 1; i < roots.Count; i++)
        {
            // Screens opened later stay above this one; anything else of the game goes below.
            if (roots[i].GetComponent<ScreenRoot>() is null)
            {
                Transform.SetSiblingIndex(roots.Count);
                return;
            }
        }
    }
}
