namespace HotBag.Engine.UI;

/// <summary>Finds the active UI roots of a game in tree order (roots nested under other objects included).</summary>
internal static class UIRoots
{
    public static List<UIRoot> InTreeOrder(Game game, List<UIRoot> found)
    {
        found.Clear();
        var roots = game.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], found);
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

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject, found);
        }
    }
}
