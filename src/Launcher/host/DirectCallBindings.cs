/*
 * Fills a domain's binding table with ready-typed delegates, each keyed by a full member name
 * written as a string, so renaming a member does not update its key.
 */
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Logging;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Host;

/// <summary>The fixed set of host members the hot-fix logic calls most, registered as direct-call stubs.</summary>
public static class DirectCallBindings
{
    public const string LoadTemplate = "HotBag.Launcher.Update.RES.LoadTemplate";

    /// <summary>Registers the stubs and returns how many there are.</summary>
    public static int Register(HotFixDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        var table = domain.Bindings;
        table.Register("HotBag.Engine.Logging.Debug.Log", new Action<object?>(Debug.Log));
        table.Register("HotBag.Engine.Logging.Debug.LogError", new Action<object?>(Debug.LogError));
        // Instance members take their receiver as the first argument; the static lambdas capture
        // nothing, so no stub is tied to one game or object.
        table.Register("HotBag.Engine.Game.Find", new Func<Game, string, GameObject?>(static (game, name) => game.Find(name)));
        // A delegate has no optional parameters, so the delay must be passed here, unlike in a
        // plain game.Destroy(go).
        table.Register("HotBag.Engine.Game.Destroy", new Action<Game, GameObject, double>(static (game, go, delay) => game.Destroy(go, delay)));
        table.Register("HotBag.Engine.GameObject.SetActive", new Action<GameObject, bool>(static (go, active) => go.SetActive(active)));
        table.Register("HotBag.Engine.GameObject.AddComponent", new Func<GameObject, Type, Component>(static (go, type) => go.AddComponent(type)));
        table.Register(LoadTemplate, new Func<string, string, Asset?>(RES.LoadTemplate));
        // Read from the table, not tallied here.
        return table.Count;
    }
}
