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
        Assert.Equal(Vector2.Zero, t.Game.Input.MousePosition);
        t.Host.RunFrame();
        Assert.Equal(new Vector2(10, 20), t.Game.Input.MousePosition);
        Assert.True(t.Game.Input.GetMouseButtonDown(MouseButton.Left));
    }
}
