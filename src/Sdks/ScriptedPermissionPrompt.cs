using HotBag.Engine.Android;
using HotBag.Sdks.Outcomes;

namespace HotBag.Sdks;

/// <summary>Answers the system's permission prompt from the outcome script ("allow" or "refuse"), without showing anything.</summary>
public sealed class ScriptedPermissionPrompt : IPermissionPrompt
{
    private readonly SdkOutcomes _outcomes;

    public ScriptedPermissionPrompt(SdkOutcomes outcomes) => _outcomes = outcomes;

    public int Shown { get; private set; }

    public void Show(string permission, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Shown++;
        answer(_outcomes.PermissionPrompt.Next());
    }
}
