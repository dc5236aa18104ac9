using System.Numerics;
using HotBag.Engine.Input;
using Raylib_cs;
using GamepadAxis = HotBag.Engine.Input.GamepadAxis;
using GamepadButton = HotBag.Engine.Input.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace HotBag.Window;

/// <summary>The first connected gamepad, read into the engine's input: raylib's buttons and axes mapped to the engine's.</summary>
internal static class GamepadInput
{
    /// <summary>Sticks rest a little off centre; inside this radius they read 0.</summary>
    public const float DeadZone = 0.15f;

    /// <summary>raylib numbers up to four pads; the engine reads the first one connected.</summary>
    public const int MaxPads = 4;

    public static readonly (GamepadButton Button, RlButton Raylib)[] Buttons =
    [
        (GamepadButton.South, RlButton.RightFaceDown),
        (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft),
        (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.DPadUp, RlButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.LeftTrigger, RlButton.LeftTrigger2),
        (GamepadButton.RightTrigger, RlButton.RightTrigger2),
        (GamepadButton.Back, RlButton.MiddleLeft),
        (GamepadButton.Guide, RlButton.Middle),
        (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.LeftStick, RlButton.LeftThumb),
        (GamepadButton.RightStick, RlButton.RightThumb),
    ];

    /// <summary>
    /// A stick as the engine reads it: raylib's y grows downwards, the engine's upwards; inside the dead zone
    /// it is 0, and beyond it the stick rises from 0 so small moves stay small.
    /// </summary>
    public static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, -y);
        var length = v.Length();
        if (length <= DeadZone)
        {
            return Vector2.Zero;
        }

        var scaled = Math.Min((length - DeadZone) / (1 - DeadZone), 1);
        return v / length * scaled;
    }

    /// <summary>raylib's triggers go from -1 (released) to 1 (pressed); the engine's from 0 to 1.</summary>
    public static float Trigger(float value) => Math.Clamp((value + 1) * 0.5f, 0, 1);

    public static (RlAxis X, RlAxis Y, GamepadAxis EngineX, GamepadAxis EngineY)[] Sticks { get; } =
    [
        (RlAxis.LeftX, RlAxis.LeftY, GamepadAxis.LeftX, GamepadAxis.LeftY),
        (RlAxis.RightX, RlAxis.RightY, GamepadAxis.RightX, GamepadAxis.RightY),
    ];

    public static (RlAxis Raylib, GamepadAxis Engine)[] Triggers { get; } =
    [
        (RlAxis.LeftTrigger, GamepadAxis.LeftTrigger),
        (RlAxis.RightTrigger, GamepadAxis.RightTrigger),
    ];

    public static void Poll(InputState input)
    {
        var pad = -1;
        for (var i = 0; i < MaxPads && pad < 0; i++)
        {
            pad = Raylib.IsGamepadAvailable(i) ? i : -1;
        }

        input.SetGamepadConnected(pad >= 0);
        foreach (var (button, rl) in Buttons)
        {
            input.SetGamepadButton(button, pad >= 0 && Raylib.IsGamepadButtonDown(pad, rl));
        }

        foreach (var (x, y, engineX, engineY) in Sticks)
        {
            var stick = pad >= 0 ? Stick(Raylib.GetGamepadAxisMovement(pad, x), Raylib.GetGamepadAxisMovement(pad, y)) : default;
            input.SetGamepadAxis(engineX, stick.X);
            input.SetGamepadAxis(engineY, stick.Y);
        }

        foreach (var (rl, engine) in Triggers)
        {
            input.SetGamepadAxis(engine, pad >= 0 ? Trigger(Raylib.GetGamepadAxisMovement(pad, rl)) : 0);
        }
    }
}
