using System.Runtime.InteropServices;
using HotBag.Engine.Logging;

namespace HotBag.Engine;

/// <summary>
/// Which components get which step, and the calls of those steps. The flat lists are rebuilt from the scene tree
/// only after it changed, so a steady frame walks arrays in tree order and allocates nothing. Every call is
/// guarded: a failing component is logged and the others still get their step.
/// </summary>
internal sealed class StepLists(List<GameObject> roots, Log log)
{
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startNow = [];
    private readonly List<Component> _update = [];
    private readonly List<Component> _fixed = [];
    private readonly List<Component> _walk = [];
    private bool _changed = true;

    public void MarkChanged() => _changed = true;

    /// <summary>A new component: it starts on the next start step, and joins the lists from the next rebuild.</summary>
    public void Added(Component component)
    {
        _pendingStart.Add(component);
        _changed = true;
    }

    public void RebuildIfNeeded()
    {
        if (!_changed)
        {
            return;
        }

        _changed = false;
        _update.Clear();
        _fixed.Clear();
        WalkComponents(_walk);
        foreach (var c in _walk)
        {
            var info = ComponentTypeInfo.Get(c.GetType());
            if (info.HasUpdate)
            {
                _update.Add(c);
            }

            if (info.HasFixedUpdate)
            {
                _fixed.Add(c);
            }
        }

        _walk.Clear();
    }

    public void RunFixedUpdates()
    {
        foreach (var c in CollectionsMarshal.AsSpan(_fixed))
        {
            if (c.Steppable)
            {
                try
                {
                    c.RunFixedUpdate();
                }
                catch (Exception e)
                {
                    log.Error(e, $"{c.GetType().Name}.FixedUpdate on '{c.GameObject.Name}'");
                }
            }
        }
    }

    public void RunStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        // Components added while these starts run wait for the next frame.
        _startNow.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startNow)
        {
            if (!c.IsAlive)
            {
                continue;
            }

            if (!c.CanStep)
            {
                _pendingStart.Add(c);
                continue;
            }

            try
            {
                c.RunStart();
            }
            catch (Exception e)
            {
                log.Error(e, $"{c.GetType().Name}.Start on '{c.GameObject.Name}'");
            }
        }

        _startNow.Clear();
    }

    public void RunUpdates()
    {
        // The try sits outside the loop so the hot path has no handler frame per call; after an error the loop
        // goes on with the next component.
        var list = CollectionsMarshal.AsSpan(_update);
        var i = 0;
        while (i < list.Length)
        {
            try
            {
                UpdateRange(list, ref i);
            }
            catch (Exception e)
            {
                var c = list[i];
                log.Error(e, $"{c.GetType().Name}.Update on '{c.GameObject.Name}'");
                i++;
            }
        }
    }

    /// <summary>Tells every listening component of the tree that the application gained or lost focus.</summary>
    public void DispatchFocus(bool focused)
    {
        WalkComponents(_walk);
        foreach (var c in _walk)
        {
            if (c.IsAlive && ComponentTypeInfo.Get(c.GetType()).HasFocus && c.GameObject.ActiveInHierarchy)
            {
                try
                {
                    c.RunFocus(focused);
                }
                catch (Exception e)
                {
                    log.Error(e, $"{c.GetType().Name}.OnApplicationFocus on '{c.GameObject.Name}'");
                }
            }
        }

        _walk.Clear();
    }

    // Kept apart from the handler in RunUpdates: a loop without exception handling is what the JIT optimises best.
    private static void UpdateRange(ReadOnlySpan<Component> list, ref int i)
    {
        for (; i < list.Length; i++)
        {
            var c = list[i];
            if (c.Steppable)
            {
                c.RunUpdate();
            }
        }
    }

    private void WalkComponents(List<Component> into)
    {
        foreach (var root in roots)
        {
            Walk(root, into);
        }

        static void Walk(GameObject go, List<Component> into)
        {
            into.AddRange(go.Components);
            // An index walk: a foreach over the read-only list would box an enumerator at every node, on every
            // rebuild, and a fight rebuilds whenever a shot or an effect appears.
            var children = go.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Walk(children[i].GameObject, into);
            }
        }
    }
}
