namespace HotBag.Sdks.Store;

/// <summary>Answers the age prompt from the outcome script, without showing anything.</summary>
public sealed class ScriptedAgePrompt : IAgePrompt
{
    public Task<int> AskAsync(string userIdentifier, int scriptedCode) => Task.FromResult(scriptedCode);
}
