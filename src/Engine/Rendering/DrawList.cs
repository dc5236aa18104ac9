namespace HotBag.Engine.Rendering;

/// <summary>
/// What one frame draws, in order: the background colour, the world's sprites by sorting order, then the UI in
/// tree order. The engine fills it from the scene; a backend only draws it. Kept and refilled every frame.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];

    public Color Background { get; set; } = Color.Black;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public int Count { get; private set; }

    /// <summary>Commands before this index belong to the world, the rest to the UI.</summary>
    public int WorldCount { get; internal set; }

    public long Frame { get; set; }

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);

    public ref DrawCommand this[int index] => ref _commands[index];

    public void Clear()
    {
        Array.Clear(_commands, 0, Count);
        Count = 0;
        WorldCount = 0;
    }

    public ref DrawCommand Add()
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        return ref _commands[Count++];
    }

    /// <summary>A copy, for a recorder that keeps frames.</summary>
    public DrawList Snapshot()
    {
        var copy = new DrawList { Background = Background, ScreenWidth = ScreenWidth, ScreenHeight = ScreenHeight, Frame = Frame, WorldCount = WorldCount };
        foreach (var c in Commands)
        {
            copy.Add() = c;
        }

        return copy;
    }
}
