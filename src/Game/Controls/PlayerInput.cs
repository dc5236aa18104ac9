using System.Numerics;
using HotBag.Engine.Input;

namespace hotfix.Controls;

/// <summary>
/// What the player asks for this frame, from the keyboard and mouse: WASD or the arrow keys move, the mouse
/// aims and its left button fires, Space fires where the hero looks, Escape or P pauses; in menus up and down
/// choose and Enter or Space confirms. A gamepad does the same: the left stick or the pad moves, the right stick
/// aims, the bottom face button or the right trigger fires, Start pauses; in menus the pad or the stick chooses
/// and the bottom face button confirms.
/// </summary>
public sealed class PlayerInput
{
    // Past this a stick counts as pushed; the engine's own dead zone only silences drift.
    private const float StickPress = 0.5f;

    private Vector2 _lastMouse;
    private double _pointerSeconds = double.NegativeInfinity;
    private int _lastStickStep;

    /// <summary>Direction of travel, at most one long.</summary>
    public Vector2 Move { get; private set; }

    /// <summary>The pointer in screen pixels, and whether the player aims with it (it moved or clicked lately).</summary>
    public Vector2 Pointer { get; private set; }

    public bool AimWithPointer { get; private set; }

    /// <summary>Where the right stick points (y up), when it is pushed; null otherwise.</summary>
    public Vector2? StickAim { get; private set; }

    public bool Fire { get; private set; }

    /// <summary>Fire was pressed with the mouse's button (not a key), this frame.</summary>
    public bool PointerFire { get; private set; }

    public bool Pause { get; private set; }

    public int MenuStep { get; private set; }

    public bool Confirm { get; private set; }

    public void Read(InputState input, double now)
    {
        ArgumentNullException.ThrowIfNull(input);
        var move = Vector2.Zero;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left))
        {
            move.X -= 1;
        }

        if (input.GetKey(Key.D) || input.GetKey(Key.Right))
        {
            move.X += 1;
        }

        if (input.GetKey(Key.W) || input.GetKey(Key.Up))
        {
            move.Y += 1;
        }

        if (input.GetKey(Key.S) || input.GetKey(Key.Down))
        {
            move.Y -= 1;
        }

        var stick = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
        move += PadDirection(input) + stick;
        Move = move == Vector2.Zero ? Vector2.Zero : move.LengthSquared() > 1 ? Vector2.Normalize(move) : move;
        Pointer = input.MousePosition;
        if (Vector2.DistanceSquared(Pointer, _lastMouse) > 4 || input.GetMouseButton(MouseButton.Left))
        {
            _pointerSeconds = now;
        }

        _lastMouse = Pointer;
        var aim = new Vector2(input.GetGamepadAxis(GamepadAxis.RightX), input.GetGamepadAxis(GamepadAxis.RightY));
        StickAim = aim.Length() > StickPress ? Vector2.Normalize(aim) : null;
        if (StickAim is not null)
        {
            // The stick takes over aiming until the mouse moves again.
            _pointerSeconds = double.NegativeInfinity;
        }

        AimWithPointer = now - _pointerSeconds < 3;
        PointerFire = input.GetMouseButton(MouseButton.Left);
        Fire = PointerFire || input.GetKey(Key.Space) || input.GetKey(Key.J)
            || input.GetGamepadButton(GamepadButton.South) || input.GetGamepadAxis(GamepadAxis.RightTrigger) > StickPress;
        Pause = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P) || input.GetGamepadButtonDown(GamepadButton.Start);
        MenuStep = input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || input.GetGamepadButtonDown(GamepadButton.DPadUp) ? -1
            : input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) || input.GetGamepadButtonDown(GamepadButton.DPadDown) ? 1
            : StickStep(stick.Y);
        Confirm = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetGamepadButtonDown(GamepadButton.South);
    }

    private static Vector2 PadDirection(InputState input) => new(
        (input.GetGamepadButton(GamepadButton.DPadRight) ? 1 : 0) - (input.GetGamepadButton(GamepadButton.DPadLeft) ? 1 : 0),
        (input.GetGamepadButton(GamepadButton.DPadUp) ? 1 : 0) - (input.GetGamepadButton(GamepadButton.DPadDown) ? 1 : 0));

    // A stick held over takes one menu step, like a key press, not one per frame.
    private int StickStep(float y)
    {
        var step = y > StickPress ? -1 : y < -StickPress ? 1 : 0;
        var taken = step != _lastStickStep ? step : 0;
        _lastStickStep = step;
        return taken;
    }
}
