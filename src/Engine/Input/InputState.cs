using System.Numerics;

namespace HotBag.Engine.Input;

/// <summary>
/// Keys, mouse and gamepad as of the current frame. A backend or a test writes the raw state at any time;
/// the engine latches it once at the start of each frame so that "down" and "up" last exactly one frame.
/// The gamepad is the first one connected; without one, its buttons are up and its axes at 0.
/// </summary>
public sealed class InputState
{
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    private readonly LatchedButtons _keys = new(Enum.GetValues<Key>().Length);
    private readonly LatchedButtons _buttons = new(Enum.GetValues<MouseButton>().Length);
    private readonly LatchedButtons _pad = new(Enum.GetValues<GamepadButton>().Length);
    private readonly float[] _rawAxes = new float[AxisCount];
    private readonly float[] _axes = new float[AxisCount];
    private Vector2 _rawMouse;
    private bool _rawPadConnected;

    /// <summary>The pointer in screen pixels, origin top left.</summary>
    public Vector2 MousePosition { get; private set; }

    public bool GamepadConnected { get; private set; }

    public bool GetKey(Key key) => _keys.Held((int)key);

    public bool GetKeyDown(Key key) => _keys.Pressed((int)key);

    public bool GetKeyUp(Key key) => _keys.Released((int)key);

    public bool GetMouseButton(MouseButton button) => _buttons.Held((int)button);

    public bool GetMouseButtonDown(MouseButton button) => _buttons.Pressed((int)button);

    public bool GetMouseButtonUp(MouseButton button) => _buttons.Released((int)button);

    public bool GetGamepadButton(GamepadButton button) => _pad.Held((int)button);

    public bool GetGamepadButtonDown(GamepadButton button) => _pad.Pressed((int)button);

    public bool GetGamepadButtonUp(GamepadButton button) => _pad.Released((int)button);

    public float GetGamepadAxis(GamepadAxis axis) => _axes[(int)axis];

    public void SetKey(Key key, bool down) => _keys.Set((int)key, down);

    public void SetMouseButton(MouseButton button, bool down) => _buttons.Set((int)button, down);

    public void SetMousePosition(Vector2 position) => _rawMouse = position;

    public void SetGamepadConnected(bool connected) => _rawPadConnected = connected;

    public void SetGamepadButton(GamepadButton button, bool down) => _pad.Set((int)button, down);

    /// <summary>Sets an axis, kept within its range (-1 to 1 for sticks, 0 to 1 for triggers).</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) =>
        _rawAxes[(int)axis] = float.IsNaN(value) ? 0 : Math.Clamp(value, axis >= GamepadAxis.LeftTrigger ? 0 : -1, 1);

    internal void Latch()
    {
        _keys.Latch();
        _buttons.Latch();
        _pad.Latch();
        Array.Copy(_rawAxes, _axes, AxisCount);
        MousePosition = _rawMouse;
        GamepadConnected = _rawPadConnected;
    }
}
