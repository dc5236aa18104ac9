namespace HotBag.Engine.UI;

/// <summary>Finds the active UI roots of a game in tree order (roots nested under other objects included).</summary>
internal static class UIRoots
{
    public static List<UIRoot> InTreeOrder(Game game, List<UIRoot> found)
    {
        found.Clear();
        foreach (var root in game.Roots)
        {
            Collect(root, found);
        }

        return found;
    }

    private static void Collect(GameObject go, List<UIRoot> found)
    {
        if (!go.ActiveSelf || !go.IsAlive)
        {
            return;
        }

        if (go.GetComponent<UIRoot>() is { Enabled: true } root)
        {
            found.Add(root);
            return;
        }

        foreach (var child in go.Transform.Children)
        {
            Collect(child.GameObject, found);
        }
    }
}
