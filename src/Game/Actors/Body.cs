using HotBag.Engine.Assets;
using HotBag.Engine.Rendering;

namespace hotfix.Actors;

/// <summary>
/// The drawn part of a hero or monster: its animation frames, its hit flash (the material's "_BeAttack" on for a
/// tenth of a second) and a sorting order that puts lower things in front.
/// </summary>
public sealed class Body
{
    public const float FlashSeconds = 0.1f;

    private readonly Sprite[] _frames;
    private float _clock;
    private float _flash;

    public Body(SpriteRenderer renderer, Sprite[] frames, float framesPerSecond)
    {
        Renderer = renderer;
        _frames = frames.Length > 0 ? frames : renderer.Sprite is { } s ? [s] : [];
        FramesPerSecond = framesPerSecond;
    }

    public SpriteRenderer Renderer { get; }

    public float FramesPerSecond { get; set; }

    public bool Flashing => _flash > 0;

    /// <summary>Sorting order for a body standing at world height <paramref name="y"/>: lower means in front.</summary>
    public static int OrderAt(float y) => 1000 - (int)(y * 8);

    public void Flash()
    {
        _flash = FlashSeconds;
        Renderer.Material.SetInt("_BeAttack", 1);
    }

    public void Update(float dt, bool animate, float y)
    {
        if (animate && _frames.Length > 1)
        {
            _clock += dt * FramesPerSecond;
            Renderer.Sprite = _frames[(int)_clock % _frames.Length];
        }
        else if (!animate && _frames.Length > 0)
        {
            _clock = 0;
            Renderer.Sprite = _frames[0];
        }

        if (_flash > 0)
        {
            _flash -= dt;
            if (_flash <= 0)
            {
                Renderer.Material.SetInt("_BeAttack", 0);
            }
        }

        Renderer.SortingOrder = OrderAt(y);
    }
}
