using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.UI;
using hotfix.Controls;

namespace hotfix.Ui;

/// <summary>A full-screen layer of the UI with its own menu: the title, the pause screen and the others.</summary>
public abstract class Screen
{
    protected Screen(Transform parent, string name)
    {
        Root = Widgets.Layer(parent, name);
        Root.SetActive(false);
    }

    public GameObject Root { get; }

    public Menu Menu { get; } = new();

    public bool Visible => Root.ActiveSelf;

    public virtual void Show(bool visible) => Root.SetActive(visible);

    /// <summary>Places the parts for a UI of this size (in UI units); called when the screen's shape changes.</summary>
    public abstract void Layout(Vector2 size);

    public virtual void Update(PlayerInput input) => Menu.Update(input);

    protected Button AddButton(string name, Vector2 position, string caption, Action onClick, float width = 300)
    {
        var button = Widgets.Button(Root.Transform, name, position, new Vector2(width, 56), caption, onClick);
        Menu.Add(button);
        return button;
    }

    /// <summary>A dark box behind a screen's parts, so they read over the game.</summary>
    protected Image Backdrop(Vector2 size) => Widgets.Fill(Root.Transform, "Backdrop", Vector2.Zero, size, Widgets.Panel);
}
