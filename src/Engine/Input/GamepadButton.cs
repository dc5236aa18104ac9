namespace HotBag.Engine.Input;

/// <summary>Gamepad buttons by position, as on an Xbox-style pad: <see cref="South"/> is A there, Cross on a PlayStation pad.</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,

    /// <summary>The trigger pressed past its click point; <see cref="GamepadAxis.LeftTrigger"/> reads how far.</summary>
    LeftTrigger,
    RightTrigger,

    /// <summary>Select, Back or View.</summary>
    Back,

    /// <summary>Start, Menu or Options.</summary>
    Start,

    /// <summary>The pad's home button.</summary>
    Guide,
    LeftStick,
    RightStick,
}
