namespace HotBag.Engine.Android;

/// <summary>
/// The system's permission prompt. The window layer draws one; without it the installed default answers.
/// Show is called on the main thread; the answer may come on any thread, once, when the prompt closes.
/// </summary>
public interface IPermissionPrompt
{
    void Show(string permission, Action<bool> answer);
}
