namespace HotBag.Sdks.Store;

/// <summary>
/// The anti-addiction kit's age prompt: it answers a result code for the player (500: may play). The window
/// layer draws one; the scripted one gives the script's code.
/// </summary>
public interface IAgePrompt
{
    Task<int> AskAsync(string userIdentifier, int scriptedCode);
}
