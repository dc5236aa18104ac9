namespace HotBag.Engine.Android;

/// <summary>
/// The system's permission prompt. The window layer draws one; without it the installed default answers.
/// The answer may be called on any thread, once, when the prompt closes.
/// </summary>
public interface IPermissionPrompt
{
    void Show(string permission, Action<bool> answer);
}
