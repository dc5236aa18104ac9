namespace HotBag.Engine;

/// <summary>A named node of the scene tree. Carries a transform, components and children.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates a root object in the current game.</summary>
    public GameObject(string name = "GameObject")
        : this(Game.Current ?? throw new InvalidOperationException("no game is running on this flow"), name)
    {
    }

    public GameObject(Game game, string name = "GameObject", Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        Game = game;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
        game.AddRoot(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, worldPositionStays: false);
        }
    }

    public Game Game { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The object's own switch, regardless of its parents.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>False once the engine has removed the object at the end of a frame.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Marked to survive scene changes.</summary>
    public bool IsPersistent { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        }

        component.Attach(this);
        _components.Add(component);
        Game.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (the type or one derived from it).</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to <paramref name="type"/>.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component whose type is exactly <paramref name="type"/>.</summary>
    public Component? GetComponentExact(Type type)
    {
        foreach (var c in _components)
        {
            if (c.GetType() == type && c.IsAlive)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>()
        where T : class
    {
        var found = new List<T>();
        Collect(this, found);
        return [.. found];

        static void Collect(GameObject go, List<T> found)
        {
            foreach (var c in go._components)
            {
                if (c is T t && c.IsAlive)
                {
                    found.Add(t);
                }
            }

            var children = go.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                Collect(children[i].GameObject, found);
            }
        }
    }

    /// <summary>Destroys the object (and its children) at the end of the frame, or after a delay.</summary>
    public void Destroy(double delaySeconds = 0) => Game.Destroy(this, delaySeconds);

    public override string ToString() => $"GameObject '{Name}'";

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var active = _activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        ActiveInHierarchy = active;
        foreach (var c in _components)
        {
            c.SetObjectActive(active);
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActiveInHierarchy();
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void MarkDestroyed() => IsAlive = false;
}
