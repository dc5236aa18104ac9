using System.Text;

namespace HotBag.Engine.Assets;

/// <summary>A stored text or binary file (a data table, for example).</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
        : base(name) => Bytes = bytes;

    public byte[] Bytes { get; }

    public string Text => _text ??= Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith((byte[])[0xEF, 0xBB, 0xBF]) ? Bytes.AsSpan(3) : Bytes);
}
