using System.Numerics;
using HotBag.Engine.Input;

namespace hotfix.Controls;

/// <summary>
/// What the player asks for this frame, from the keyboard and mouse: WASD or the arrow keys move, the mouse
/// aims and its left button fires, Space fires where the hero looks, Escape or P pauses; in menus up and down
/// choose and Enter or Space confirms.
/// </summary>
public sealed class PlayerInput
{
    private Vector2 _lastMouse;
    private double _pointerSeconds = double.NegativeInfinity;

    /// <summary>Direction of travel, at most one long.</summary>
    public Vector2 Move { get; private set; }

    /// <summary>The pointer in screen pixels, and whether the player aims with it (it moved or clicked lately).</summary>
    public Vector2 Pointer { get; private set; }

    public bool AimWithPointer { get; private set; }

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

        Move = move == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(move);
        Pointer = input.MousePosition;
        if (Vector2.DistanceSquared(Pointer, _lastMouse) > 4 || input.GetMouseButton(MouseButton.Left))
        {
            _pointerSeconds = now;
        }

        _lastMouse = Pointer;
        AimWithPointer = now - _pointerSeconds < 3;
        PointerFire = input.GetMouseButton(MouseButton.Left);
        Fire = PointerFire || input.GetKey(Key.Space) || input.GetKey(Key.J);
        Pause = input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P);
        MenuStep = input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) ? -1 : input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) ? 1 : 0;
        Confirm = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
    }
}
