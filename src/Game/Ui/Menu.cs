using HotBag.Engine.UI;
using hotfix.Controls;

namespace hotfix.Ui;

/// <summary>
/// A column of buttons that the keyboard and the gamepad can work too: up and down move the highlight, confirm
/// presses the highlighted button. The pointer moves the highlight to the button it hovers.
/// </summary>
public sealed class Menu
{
    private readonly List<Button> _buttons = [];
    private int _selected;

    public void Add(Button button) => _buttons.Add(button);

    public void Clear()
    {
        _buttons.Clear();
        _selected = 0;
    }

    public Button? Selected => _buttons.Count == 0 ? null : _buttons[_selected];

    public void Select(Button button)
    {
        var i = _buttons.IndexOf(button);
        if (i >= 0)
        {
            _selected = i;
        }
    }

    public void Update(PlayerInput input)
    {
        if (_buttons.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _buttons.Count; i++)
        {
            if (_buttons[i].IsHovered)
            {
                _selected = i;
            }
        }

        if (input.MenuStep != 0)
        {
            // Skip buttons that cannot be pressed now, such as Continue without a save.
            for (var step = 0; step < _buttons.Count; step++)
            {
                _selected = (_selected + input.MenuStep + _buttons.Count) % _buttons.Count;
                if (Usable(_buttons[_selected]))
                {
                    break;
                }
            }
        }

        if (!Usable(_buttons[_selected]))
        {
            _selected = Math.Max(_buttons.FindIndex(Usable), 0);
        }

        for (var i = 0; i < _buttons.Count; i++)
        {
            if (_buttons[i].GetComponent<Image>() is { } face)
            {
                face.Color = i == _selected && Usable(_buttons[i]) ? Widgets.ButtonHot : Widgets.ButtonFace;
            }
        }

        if (input.Confirm && Usable(_buttons[_selected]))
        {
            _buttons[_selected].Click();
        }
    }

    private static bool Usable(Button b) => b.Interactable && b.IsAlive && b.GameObject.ActiveInHierarchy;
}
