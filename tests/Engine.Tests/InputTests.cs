/*
 * Checks that input set from outside becomes visible at the start of a frame and then holds for
 * the whole of it. The tests call the Set methods between frames, run frames through the test host
 * and read the state, either from a Recorder's update or after the frame has run. This is what
 * gives the down and up flags a life of exactly one frame.
 */
using System.Numerics;
using HotBag.Engine.Input;

namespace HotBag.Engine.Tests;

public class InputTests
{
    [Fact]
    public void Down_and_up_last_exactly_one_frame()
    {
        using var t = new TestGame();
        var seen = new List<string>();
        var r = t.Object("a").AddComponent<Recorder>();
        r.OnUpdate = self =>
        {
            var input = self.Game.Input;
            seen.Add($"{input.GetKeyDown(Key.Escape)}/{input.GetKey(Key.Escape)}/{input.GetKeyUp(Key.Escape)}");
        };

        // Set before frame 1, the key reads as down and held there, and as just held on frame 2.
        // Released before frame 3, it reads as up there, and on frame 4 nothing is left.
        t.Game.Input.SetKey(Key.Escape, true);
        t.Host.RunFrames(2);
        t.Game.Input.SetKey(Key.Escape, false);
        t.Host.RunFrames(2);

        Assert.Equal(["True/True/False", "False/True/False", "False/False/True", "False/False/False"], seen);
    }

    [Fact]
    public void The_pointer_is_latched_at_the_start_of_the_frame()
    {
        using var t = new TestGame();
        t.Game.Input.SetMousePosition(new Vector2(10, 20));
        t.Game.Input.SetMouseButton(MouseButton.Left, true);
        // The new position is set but not yet latched, so the old value is still read until a
        // frame has run.
        Assert.Equal(Vector2.Zero, t.Game.Input.MousePosition);
        t.Host.RunFrame();
        Assert.Equal(new Vector2(10, 20), t.Game.Input.MousePosition);
        Assert.True(t.Game.Input.GetMouseButtonDown(MouseButton.Left));
    }

    [Fact]
    public void Gamepad_buttons_and_axes_are_latched_like_the_keys()
    {
        using var t = new TestGame();
        var seen = new List<string>();
        var r = t.Object("a").AddComponent<Recorder>();
        // Reading inside the update shows what game code sees during a frame. The five parts are
        // connected, down, held, up and the axis value.
        r.OnUpdate = self =>
        {
            var input = self.Game.Input;
            seen.Add($"{input.GamepadConnected}/{input.GetGamepadButtonDown(GamepadButton.South)}/{input.GetGamepadButton(GamepadButton.South)}/{input.GetGamepadButtonUp(GamepadButton.South)}/{input.GetGamepadAxis(GamepadAxis.LeftX)}");
        };

        var pad = t.Game.Input;
        pad.SetGamepadConnected(true);
        pad.SetGamepadButton(GamepadButton.South, true);
        pad.SetGamepadAxis(GamepadAxis.LeftX, -0.5f);
        t.Host.RunFrames(2);
        pad.SetGamepadButton(GamepadButton.South, false);
        // The axis goes back to 0 in the same frame as the button's release, so both changes
        // appear together in the third entry.
        pad.SetGamepadAxis(GamepadAxis.LeftX, 0);
        t.Host.RunFrame();

        Assert.Equal(["True/True/True/False/-0.5", "True/False/True/False/-0.5", "True/False/False/True/0"], seen);
    }

    /// <summary>
    /// Sticks are clamped to -1 to 1 and triggers to 0 to 1, so -0.5 stays possible on a stick but
    /// becomes 0 on a trigger. A value already in range is kept, and NaN, which a plain comparison
    /// would let through, reads as 0.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxis.LeftY, 3f, 1f)]
    [InlineData(GamepadAxis.RightX, -3f, -1f)]
    [InlineData(GamepadAxis.LeftTrigger, -0.5f, 0f)]
    [InlineData(GamepadAxis.RightTrigger, 0.25f, 0.25f)]
    [InlineData(GamepadAxis.LeftX, float.NaN, 0f)]
    public void Gamepad_axes_stay_within_their_range(GamepadAxis axis, float set, float read)
    {
        using var t = new TestGame();
        t.Game.Input.SetGamepadAxis(axis, set);
        t.Host.RunFrame();
        Assert.Equal(read, t.Game.Input.GetGamepadAxis(axis));
    }
}
