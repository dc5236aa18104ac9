namespace HotBag.Engine.Platform.Sdk;

/// <summary>The channel platform's SDK. It brings its own screens; the game only starts it.</summary>
public interface IChannelPlatform
{
    ChannelConfig.Builder CreateConfigBuilder();

    /// <summary>Returns at once; the start-up runs on the platform's own thread and ends with the listener's notice.</summary>
    void Init(ChannelConfig config, ChannelInitListener listener);

    /// <summary>Once per process: brings the game view back with focus whenever the game's activity starts again.</summary>
    void FixBlackScreen();
}
