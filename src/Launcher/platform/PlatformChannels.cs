namespace HotBag.Launcher.Platform;

/// <summary>Which platform adapter a distribution channel uses.</summary>
public static class PlatformChannels
{
    public const int Lumet = 1;
    public const int Zeppa = 3;
    public const int Orvane = 4;

    /// <summary>A new adapter for the channel, or null when the channel has none.</summary>
    public static SDKBase? CreateAdapter(int channel) => channel switch
    {
        Lumet => new SDKAndroidLumet(),
        Zeppa => new SDKAndroidZEPPA(),
        Orvane => new SDKAndroidOrvane(),
        _ => null,
    };
}
