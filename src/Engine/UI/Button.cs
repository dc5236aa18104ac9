using HotBag.Engine.Events;

namespace HotBag.Engine.UI;

/// <summary>
/// A clickable widget. A click is a press and a release of the left button with the pointer on the button both
/// times (the button topmost under it); a press that leaves the button before the release is dropped. The
/// graphic on the same object is tinted by the state: normal, hovered, pressed or disabled.
/// </summary>
[ContentComponent]
public sealed class Button : Component
{
    public EngineEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;

    public Color HoverColor { get; set; } = new(0.9f, 0.9f, 0.9f);

    public Color PressedColor { get; set; } = new(0.7f, 0.7f, 0.7f);

    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    internal Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HoverColor : NormalColor;

    /// <summary>Clicks the button as the pointer would (when it is interactable).</summary>
    public void Click()
    {
        if (Interactable && IsAlive && Enabled && GameObject.ActiveInHierarchy)
        {
            OnClick.Invoke();
        }
    }
}
