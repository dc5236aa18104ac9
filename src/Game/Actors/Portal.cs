using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Rendering;
using HotBag.Launcher.Components;

namespace hotfix.Actors;

/// <summary>A portal (a <see cref="ComTable"/> whose Value is a row of Map): it opens once its room is cleared and takes the hero to that level.</summary>
public sealed class Portal
{
    private readonly SpriteRenderer? _body;
    private readonly Sprite[] _frames;
    private float _clock;

    public Portal(GameObject root, int level, Sprite[] frames)
    {
        Root = root;
        Level = level;
        Trigger = root.GetComponent<TriggerData>() ?? throw new InvalidOperationException("the portal template has no TriggerData");
        _body = root.Transform.Find("Body")?.GameObject.GetComponent<SpriteRenderer>();
        _frames = frames;
        root.SetActive(false);
    }

    public GameObject Root { get; }

    public TriggerData Trigger { get; }

    public int Level { get; }

    public bool Open => Root.ActiveSelf;

    public void SetOpen(bool open) => Root.SetActive(open);

    public void Update(float dt)
    {
        _clock += dt * 8;
        if (_body is not null && _frames.Length > 0)
        {
            _body.Sprite = _frames[(int)_clock % _frames.Length];
        }
    }
}
