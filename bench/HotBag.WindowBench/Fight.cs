using HotBag.Engine;
using HotBag.Engine.Input;
using HotBag.Engine.Rendering;
using HotBag.Engine.Timing;
using HotBag.Engine.UI;
using HotBag.Launcher.Persistence;

namespace HotBag.WindowBench;

/// <summary>
/// The room bench's player: continues a saved run standing in the golem's throne (level 2, room 3), with a hero
/// strong enough to last, and fires at the golem all along. Frames step a fixed 60th of a second.
/// </summary>
internal sealed class Fight(Game game, SteppedClock clock, string package)
{
    // Into the fight far enough that the bats are out and orbs and bolts fly.
    private const int WarmupFrames = 60;

    private Camera? _camera;

    /// <summary>Starts the room from its beginning, as a continued run does, and plays into the fight.</summary>
    public void Enter()
    {
        GameSaveData.save(new SaveData { mapid = 2, mpid = 3, lv = 1, hp = 12 });
        game.LoadScene(Path.Combine(package, "Scenes", "DirectStart.json"));
        for (var i = 0; i < 600 && game.Find("Continue")?.GetComponent<Button>() is not { Interactable: true }; i++)
        {
            Step();
        }

        var button = game.Find("Continue")?.GetComponent<Button>() ?? throw new InvalidOperationException("the title never offered to continue the saved run");
        button.Click();
        _camera = game.Find("Camera")?.GetComponent<Camera>() ?? throw new InvalidOperationException("the room has no camera");
        for (var i = 0; i < WarmupFrames; i++)
        {
            Aim();
            Step();
        }
    }

    /// <summary>Points at the golem with the fire button held, while it stands.</summary>
    public void Aim()
    {
        if (_camera is not null && game.Find("Golem") is { } golem)
        {
            game.Input.SetMousePosition(_camera.WorldToScreen(golem.Transform.Position, 1280, 720));
            game.Input.SetMouseButton(MouseButton.Left, true);
        }
    }

    public void Step()
    {
        clock.Advance(1.0 / 60.0);
        game.Frame();
    }
}
