/*
 * Drives PlayerInput from simulated gamepad state on a headless host. The order matters: set the
 * axes and buttons, run a frame so the engine takes them in, then call Read and look at the
 * resulting properties.
 */
using System.Numerics;
using HotBag.Engine.Hosting;
using HotBag.Engine.Input;
using HotBag.Engine.Platform;
using hotfix.Controls;

namespace HotBag.Game.Tests;

public sealed class PlayerInputTests
{
    [Fact]
    public void A_gamepad_moves_aims_fires_and_pauses_like_the_keyboard()
    {
        using var host = Host();
        var input = host.Game.Input;
        var player = new PlayerInput();
        input.SetGamepadConnected(true);
        input.SetGamepadAxis(GamepadAxis.LeftX, 0.6f);
        input.SetGamepadAxis(GamepadAxis.RightY, -1f);
        input.SetGamepadButton(GamepadButton.South, true);
        input.SetGamepadButton(GamepadButton.Start, true);
        host.RunFrame();

        player.Read(input, now: 1);

        Assert.Equal(0.6f, player.Move.X, 2);
        // Full deflection of -1 on the right stick must arrive with its sign unchanged, as (0,
        // -1).
        Assert.Equal(-Vector2.UnitY, player.StickAim);
        Assert.False(player.AimWithPointer);
        Assert.True(player.Fire);
        Assert.True(player.Pause);
        Assert.True(player.Confirm);
    }

    [Fact]
    public void A_stick_held_down_takes_one_menu_step_not_one_a_frame()
    {
        using var host = Host();
        var input = host.Game.Input;
        var player = new PlayerInput();
        input.SetGamepadConnected(true);
        // The stick stays at -1 for all five frames. Only the first Read gives a step of 1,
        // although now moves on by 1 each time.
        input.SetGamepadAxis(GamepadAxis.LeftY, -1f);
        var steps = new List<int>();
        for (var frame = 0; frame < 5; frame++)
        {
            host.RunFrame();
            player.Read(input, now: frame);
            steps.Add(player.MenuStep);
        }

        Assert.Equal([1, 0, 0, 0, 0], steps);
    }

    private static HeadlessHost Host() => new(new EngineOptions { ApplicationDataPath = Path.GetTempPath() });
}
