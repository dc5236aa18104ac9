namespace hotfix.World;

/// <summary>A room's sides, in the order of the map layout's side switches (children 1 to 4 of a room).</summary>
public enum Side
{
    Up,
    Left,
    Down,
    Right,
}
