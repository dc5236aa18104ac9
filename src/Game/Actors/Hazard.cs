/*
 * Derives whether the spikes are raised from the time passed to Update, and swaps the body sprite
 * to match. No timer is accumulated, so an uneven frame rate can't put a trap out of step, and Up
 * stays false until the first Update.
 */
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Rendering;
using HotBag.Launcher.Components;

namespace hotfix.Actors;

/// <summary>Floor spikes: up for a while, down for a while, and hurtful to a hero in their trigger area while up.</summary>
public sealed class Hazard
{
    public const float CycleSeconds = 2.4f;

    private readonly SpriteRenderer? _body;
    private readonly Sprite? _up;
    private readonly Sprite? _down;
    private readonly float _phase;

    public Hazard(GameObject root, Sprite? up, Sprite? down, float phase)
    {
        Root = root;
        Trigger = root.GetComponent<TriggerData>() ?? throw new InvalidOperationException("the spikes template has no TriggerData");
        _body = root.Transform.Find("Body")?.GameObject.GetComponent<SpriteRenderer>();
        _up = up;
        _down = down;
        _phase = phase;
    }

    public GameObject Root { get; }

    public TriggerData Trigger { get; }

    public bool Up { get; private set; }

    public void Update(double time)
    {
        // Raised for the first 45% of a cycle, about 1.08 of 2.4 seconds: phase 1 at time 2 gives
        // 3 % 2.4 = 0.6, so up.
        Up = ((time + _phase) % CycleSeconds) < CycleSeconds * 0.45;
        if (_body is not null)
        {
            _body.Sprite = Up ? _up : _down;
        }
    }
}
