using HotBag.Engine.Templates;

namespace HotBag.Engine;

// Destruction and scene switches wait for the end of the frame, so no step ever sees an object vanish under it.
public sealed partial class Game
{
    private readonly List<object> _pendingDestroy = [];
    private readonly List<(object Target, long DueTicks)> _delayedDestroy = [];
    private TemplateDocument? _pendingScene;

    /// <summary>Destroys an object and its children at the end of the frame, or once the delay has passed.</summary>
    public void Destroy(GameObject target, double delaySeconds = 0) => QueueDestroy(target, delaySeconds);

    /// <summary>Removes one component at the end of the frame, or once the delay has passed.</summary>
    public void Destroy(Component target, double delaySeconds = 0) => QueueDestroy(target, delaySeconds);

    /// <summary>
    /// Switches to a scene: every object not marked persistent is destroyed and the scene's objects are created.
    /// During a frame this waits for the end of the frame; outside one it happens at once.
    /// </summary>
    public void LoadScene(TemplateDocument scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (_inFrame)
        {
            _pendingScene = scene;
        }
        else
        {
            SwitchScene(scene);
        }
    }

    public void LoadScene(string templatePath) => LoadScene(TemplateDocument.Load(templatePath));

    private void QueueDestroy(object target, double delaySeconds)
    {
        if (delaySeconds > 0)
        {
            _delayedDestroy.Add((target, Time.TicksAfter(delaySeconds)));
        }
        else
        {
            _pendingDestroy.Add(target);
        }
    }

    private void RunEndOfFrame()
    {
        ProcessDestroys();
        if (_pendingScene is { } scene)
        {
            _pendingScene = null;
            SwitchScene(scene);
        }
    }

    private void ProcessDestroys()
    {
        for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].DueTicks <= Time.TotalTicks)
            {
                _pendingDestroy.Add(_delayedDestroy[i].Target);
                _delayedDestroy.RemoveAt(i);
            }
        }

        // OnDestroy may destroy more; those go in the same pass.
        for (var i = 0; i < _pendingDestroy.Count; i++)
        {
            switch (_pendingDestroy[i])
            {
                case GameObject go:
                    DestroyNow(go);
                    break;
                case Component c:
                    DestroyNow(c);
                    break;
            }
        }

        _pendingDestroy.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (!go.IsAlive)
        {
            return;
        }

        go.Transform.DetachForDestroy();
        MarkDestroyed(go);
        _steps.MarkChanged();
    }

    private void MarkDestroyed(GameObject go)
    {
        go.MarkDestroyed();
        Routines.StopAll(go);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            RunDestroy(components[i]);
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            MarkDestroyed(child.GameObject);
        }
    }

    private void DestroyNow(Component c)
    {
        if (!c.IsAlive)
        {
            return;
        }

        Routines.StopAll(c);
        RunDestroy(c);
        c.GameObject.RemoveComponent(c);
        _steps.MarkChanged();
    }

    private void RunDestroy(Component c)
    {
        if (!c.IsAlive)
        {
            return;
        }

        try
        {
            c.RunDestroy();
        }
        catch (Exception e)
        {
            Log.Error(e, $"{c.GetType().Name}.OnDestroy on '{c.GameObject.Name}'");
        }
    }

    private void SwitchScene(TemplateDocument scene)
    {
        // Checked before anything is destroyed: a scene that cannot be made leaves the old one standing.
        var plan = TemplatePlan.Build(ComponentTypes, scene, AssetResolver);
        foreach (var root in _roots.ToArray())
        {
            if (!root.IsPersistent)
            {
                DestroyNow(root);
            }
        }

        _pendingDestroy.Clear();
        SceneName = scene.Name;
        plan.Create(this, null);
        Log.Info($"scene loaded: {scene.Name}");
        // Making a big scene takes a while; that is not time the game should see pass.
        ResetElapsedTime();
    }
}
