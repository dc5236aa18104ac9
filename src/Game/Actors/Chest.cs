using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Rendering;
using HotBag.Launcher.Components;
using hotfix.Data;

namespace hotfix.Actors;

/// <summary>A chest (a <see cref="ComTable"/> whose Value is a row of RewardConfig): opened by walking into it or by a bolt.</summary>
public sealed class Chest
{
    public Chest(GameObject root, RewardInfo reward, string mark, bool opened, Sprite? openSprite)
    {
        Root = root;
        Reward = reward;
        Mark = mark;
        Trigger = root.GetComponent<TriggerData>() ?? throw new InvalidOperationException("the chest template has no TriggerData");
        _body = root.Transform.Find("Body")?.GameObject.GetComponent<SpriteRenderer>();
        _open = openSprite;
        if (opened)
        {
            Open();
        }
    }

    private readonly SpriteRenderer? _body;
    private readonly Sprite? _open;

    public GameObject Root { get; }

    public RewardInfo Reward { get; }

    public TriggerData Trigger { get; }

    public string Mark { get; }

    public bool Opened { get; private set; }

    /// <summary>Opens it; false when it was open already.</summary>
    public bool Open()
    {
        if (Opened)
        {
            return false;
        }

        Opened = true;
        if (_body is not null && _open is not null)
        {
            _body.Sprite = _open;
        }

        return true;
    }
}
