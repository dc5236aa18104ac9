namespace HotBag.Engine.Assets;

public enum AudioFormat
{
    Wav,
    Ogg,
}

/// <summary>An encoded sound, played by the window backend.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, AudioFormat format, byte[] data)
        : base(name)
    {
        Format = format;
        Data = data;
    }

    public AudioFormat Format { get; }

    /// <summary>The file as stored (WAV or OGG).</summary>
    public byte[] Data { get; }
}
