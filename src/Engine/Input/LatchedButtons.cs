namespace HotBag.Engine.Input;

/// <summary>
/// Up/down states written at any time and latched once a frame, so that "down" and "up" each hold for exactly
/// the frame in which the state changed. Keys, mouse buttons and gamepad buttons each keep one.
/// </summary>
internal sealed class LatchedButtons(int count)
{
    private readonly bool[] _raw = new bool[count];
    private readonly bool[] _now = new bool[count];
    private readonly bool[] _before = new bool[count];

    public bool Held(int index) => _now[index];

    public bool Pressed(int index) => _now[index] && !_before[index];

    public bool Released(int index) => !_now[index] && _before[index];

    public void Set(int index, bool down) => _raw[index] = down;

    public void Latch()
    {
        Array.Copy(_now, _before, _now.Length);
        Array.Copy(_raw, _now, _raw.Length);
    }
}
