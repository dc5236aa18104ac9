using System.Numerics;

namespace HotBag.Engine.Input;

/// <summary>
/// Keys and mouse as of the current frame. A backend or a test writes the raw state at any time;
/// the engine latches it once at the start of each frame so that "down" and "up" last exactly one frame.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private const int ButtonCount = 3;

    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _previousKeys = new bool[KeyCount];
    private readonly bool[] _rawButtons = new bool[ButtonCount];
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _previousButtons = new bool[ButtonCount];
    private Vector2 _rawMouse;

    /// <summary>The pointer in screen pixels, origin top left.</summary>
    public Vector2 MousePosition { get; private set; }

    public bool GetKey(Key key) => _keys[(int)key];

    public bool GetKeyDown(Key key) => _keys[(int)key] && !_previousKeys[(int)key];

    public bool GetKeyUp(Key key) => !_keys[(int)key] && _previousKeys[(int)key];

    public bool GetMouseButton(MouseButton button) => _buttons[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => _buttons[(int)button] && !_previousButtons[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => !_buttons[(int)button] && _previousButtons[(int)button];

    public void SetKey(Key key, bool down) => _rawKeys[(int)key] = down;

    public void SetMouseButton(MouseButton button, bool down) => _rawButtons[(int)button] = down;

    public void SetMousePosition(Vector2 position) => _rawMouse = position;

    internal void Latch()
    {
        Array.Copy(_keys, _previousKeys, KeyCount);
        Array.Copy(_rawKeys, _keys, KeyCount);
        Array.Copy(_buttons, _previousButtons, ButtonCount);
        Array.Copy(_rawButtons, _buttons, ButtonCount);
        MousePosition = _rawMouse;
    }
}
