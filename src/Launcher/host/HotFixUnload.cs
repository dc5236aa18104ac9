using System.Reflection;
using System.Runtime.CompilerServices;
using HotBag.Engine;
using HotBag.Engine.Events;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Persistence;
using HotBag.Launcher.Platform;

namespace HotBag.Launcher.Host;

/// <summary>
/// Takes a running hot-fix logic out of the game so that its collectible context can go: its objects, routines,
/// listeners, report target and message hooks, and every cache entry of its types. Whatever is left holding one
/// of its delegates or objects would keep the old code loaded, and running, beside the new one.
/// </summary>
internal static class HotFixUnload
{
    // Which fields of a component type hold widget events; host types only live as long as the process anyway.
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> EventFields = [];

    /// <summary>What one unload took away, for the log.</summary>
    public readonly record struct Counts(int Objects, int Components, int Routines, int Listeners);

    /// <param name="logicObjects">Children of "UI" and "gamescene" that the logic made (they were not there before its start).</param>
    public static Counts Run(Game game, ILManager host, HotFixDomain old, IEnumerable<GameObject> logicObjects)
    {
        // Ticks first: nothing of the old logic may run while the rest goes.
        host.type = null;
        host.methodUpdate = null;
        host.methodFixedUpdate = null;

        var routines = game.Routines.StopAll(r => ReferenceEquals(r.Owner, host) || old.Owns(r.Body) || old.Owns(r.Owner) || (r.Body is HotFixEnumerator e && e.Domain == old));

        // Inactive at once, so that the new logic's start finds none of them by name; removed at the end of the frame.
        var objects = 0;
        foreach (var go in logicObjects)
        {
            if (go.IsAlive)
            {
                go.SetActive(false);
                game.Destroy(go);
                objects++;
            }
        }

        var components = 0;
        var listeners = 0;
        foreach (var root in game.Roots)
        {
            Sweep(game, root, old, ref components, ref listeners);
        }

        HotFixReports.Detach();
        GameCommon.ActionShowMsg = Without(old, GameCommon.ActionShowMsg);
        GameStart.showmsgaction = Without(old, GameStart.showmsgaction);
        foreach (var assembly in old.Assemblies)
        {
            game.ComponentTypes.Forget(assembly);
            RecordTypes.Forget(assembly);
        }

        old.Unload();
        return new Counts(objects, components, routines, listeners);
    }

    // Components of the old logic elsewhere in the scene go too; the launcher's widgets keep working without
    // the old logic's listeners.
    private static void Sweep(Game game, GameObject go, HotFixDomain old, ref int components, ref int listeners)
    {
        if (!go.IsAlive)
        {
            return;
        }

        foreach (var component in go.Components)
        {
            if (!component.IsAlive)
            {
                continue;
            }

            if (old.Owns(component))
            {
                component.Enabled = false;
                game.Destroy(component);
                components++;
                continue;
            }

            foreach (var field in EventFields.GetValue(component.GetType(), FindEventFields))
            {
                if (field.GetValue(component) is IEngineEvent e)
                {
                    listeners += e.RemoveListeners(old.OwnsDelegate);
                }
            }
        }

        foreach (var child in go.Transform.Children)
        {
            Sweep(game, child.GameObject, old, ref components, ref listeners);
        }
    }

    private static FieldInfo[] FindEventFields(Type type)
    {
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            found.AddRange(t.GetFields(flags).Where(f => typeof(IEngineEvent).IsAssignableFrom(f.FieldType)));
        }

        return [.. found];
    }

    // The hook without the old logic's parts; a hook of the launcher's own stays.
    private static Action<string>? Without(HotFixDomain old, Action<string>? hook)
    {
        if (hook is null)
        {
            return null;
        }

        Delegate? kept = null;
        foreach (var part in hook.GetInvocationList())
        {
            if (!old.OwnsDelegate(part))
            {
                kept = Delegate.Combine(kept, part);
            }
        }

        return (Action<string>?)kept;
    }
}
