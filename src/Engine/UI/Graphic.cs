namespace HotBag.Engine.UI;

/// <summary>A UI widget that draws: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Catches the pointer: the topmost such widget under it takes a press, hiding those below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplies <see cref="Color"/>; a button on the same object sets it to its state's tint.</summary>
    internal Color Tint { get; set; } = Color.White;

    internal Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);
}
