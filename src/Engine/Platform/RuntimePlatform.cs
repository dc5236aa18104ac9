namespace HotBag.Engine.Platform;

/// <summary>Which platform the engine reports. Chosen by a player option so every platform branch runs here.</summary>
public enum RuntimePlatform
{
    Desktop,
    Editor,
    Android,
    IOS,
}
