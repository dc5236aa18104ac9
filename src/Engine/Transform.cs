using System.Numerics;

namespace HotBag.Engine;

/// <summary>
/// Place of a scene object in the tree and in 2D space: local position, scale and a rotation in degrees
/// around the z axis, all relative to the parent.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation in degrees around z, relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    /// <summary>Rotation in degrees around z in world space.</summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => _localRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set => _localPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    /// <summary>The product of the scales up the tree.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale)
        * Matrix4x4.CreateRotationZ(_localRotation * (MathF.PI / 180f))
        * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent is null ? GameObject.Game.RootIndexOf(GameObject) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            GameObject.Game.MoveRoot(GameObject, index);
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        GameObject.Game.MarkTreeChanged();
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the object keeps its world position, rotation and scale.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant '{parent.GameObject.Name}'");
        }

        if (parent is not null && !ReferenceEquals(parent.GameObject.Game, GameObject.Game))
        {
            throw new InvalidOperationException("objects of different games cannot be parented");
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var lossy = LossyScale;

        if (Parent is null)
        {
            GameObject.Game.RemoveRoot(GameObject);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent is null)
        {
            GameObject.Game.AddRoot(GameObject);
        }
        else
        {
            parent._children.Add(this);
            // A persistent object keeps only its root persistent; a child follows its new root.
            GameObject.IsPersistent = false;
        }

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Divide(lossy.X, parentScale.X), Divide(lossy.Y, parentScale.Y), Divide(lossy.Z, parentScale.Z));
        }

        GameObject.RefreshActiveInHierarchy();
        GameObject.Game.MarkTreeChanged();
    }

    internal void DetachForDestroy()
    {
        if (Parent is null)
        {
            GameObject.Game.RemoveRoot(GameObject);
        }
        else
        {
            Parent._children.Remove(this);
            Parent = null;
        }
    }

    private static float Divide(float a, float b) => b == 0 ? a : a / b;
}
