/*
 * Holds one object of a parsed template as plain data: TemplateDocument fills it while reading,
 * and TemplatePlan reads it to check and copy the tree.
 */
using System.Numerics;

namespace HotBag.Engine.Templates;

/// <summary>One stored scene object: its transform, components and children.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "GameObject";

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public float Rotation { get; set; }

    public List<TemplateComponent> Components { get; } = [];

    public List<TemplateNode> Children { get; } = [];
}
