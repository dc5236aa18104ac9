namespace HotBag.Engine.Input;

/// <summary>
/// Gamepad axes. Sticks read -1 to 1 with x to the right and y up, as the world's axes go; triggers read
/// 0 (released) to 1 (pressed all the way).
/// </summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
