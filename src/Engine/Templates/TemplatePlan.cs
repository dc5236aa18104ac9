/*
 * Checks a whole template before anything is created, then makes the copy from the checked result.
 * Build mirrors the stored nodes as a tree of plans, then converts the field values with
 * references that only check their targets. Create makes the objects and components, notes them in
 * the Created properties, and sets the fields afterwards. Fields with inner references are
 * converted a second time there, because only then do their targets exist.
 */
using System.Reflection;
using System.Text.Json.Nodes;

namespace HotBag.Engine.Templates;

/// <summary>
/// A template checked against the component types and assets at hand: every type resolved, every value
/// converted, every asset found and every inner reference pointing at something the copy will have.
/// </summary>
internal sealed class TemplatePlan
{
    private readonly List<NodePlan> _roots;
    private readonly IAssetResolver? _assets;
    /// <summary>
    /// The type is part of the key, so one asset wanted as two types is resolved for each. Build
    /// fills this, and the second conversion in Create then finds its assets here without asking
    /// the resolver again.
    /// </summary>
    private readonly Dictionary<(string?, string, Type), object?> _loadedAssets = [];

    private TemplatePlan(List<NodePlan> roots, IAssetResolver? assets)
    {
        _roots = roots;
        _assets = assets;
    }

    public static TemplatePlan Build(ComponentTypeRegistry types, TemplateDocument template, IAssetResolver? assets)
    {
        var source = template.Source ?? template.Name;
        var plan = new TemplatePlan([], assets);
        // The full tree is planned before any value is converted, because a path such as
        // "../Other" may lead to a node that comes later in the template.
        foreach (var root in template.Roots)
        {
            plan._roots.Add(PlanNode(types, template.Origin, root, null, source, root.Name));
        }

        foreach (var node in plan.AllNodes())
        {
            foreach (var component in node.Components)
            {
                foreach (var field in component.Fields)
                {
                    // Each field gets its own context, so SawInner, read after the conversion,
                    // speaks for that field alone.
                    var references = new References(plan, node, live: false);
                    field.Value = FieldValueConverter.Convert(field.Json, field.MemberType, field.Where, references);
                    field.HasInnerReferences = references.SawInner;
                }
            }
        }

        return plan;
    }

    /// <summary>
    /// Call it once per plan: a second call would overwrite the Created properties and hand the
    /// same converted lists and arrays to both copies. TemplateInstantiator builds a new plan for
    /// each copy.
    /// </summary>
    public GameObject[] Create(Game game, Transform? parent)
    {
        var created = new GameObject[_roots.Count];
        for (var i = 0; i < _roots.Count; i++)
        {
            created[i] = CreateNode(game, _roots[i], parent);
        }

        // Inner references are set once every object and component of the copy exists.
        foreach (var node in AllNodes())
        {
            foreach (var component in node.Components)
            {
                foreach (var field in component.Fields)
                {
                    // Build left nulls where inner references belong, for instance throughout a
                    // List<Transform>, so such a field is converted again with live targets. Other
                    // fields reuse the value from Build.
                    var value = field.HasInnerReferences
                        ? FieldValueConverter.Convert(field.Json, field.MemberType, field.Where, new References(this, node, live: true))
                        : field.Value;
                    if (field.Member is FieldInfo f)
                    {
                        f.SetValue(component.Created, value);
                    }
                    else
                    {
                        ((PropertyInfo)field.Member).SetValue(component.Created, value);
                    }
                }
            }
        }

        return created;
    }

    /// <summary>
    /// Resolves types and members for a node and its descendants but converts no value, so an
    /// unknown type anywhere is reported before a bad value. The parent link is what lets a path go
    /// up with "..".
    /// </summary>
    private static NodePlan PlanNode(ComponentTypeRegistry types, TemplateOrigin origin, TemplateNode node, NodePlan? parent, string source, string path)
    {
        var plan = new NodePlan(node, parent);
        foreach (var c in node.Components)
        {
            var type = types.Resolve(c.TypeName)
                ?? throw new TemplateException($"{source}: {path}: unknown component type \"{c.TypeName}\" (only HotBag and loaded hot-fix components can be used)");
            // Resolve has already limited the type to allowed assemblies; this narrower test
            // applies only to bundle templates.
            if (origin == TemplateOrigin.Bundle && !types.IsContent(type))
            {
                throw new TemplateException($"{source}: {path}: component type \"{c.TypeName}\" is refused: a template from a bundle may name only content components and those of the loaded hot-fix logic");
            }

            var component = new ComponentPlan(type);
            foreach (var (fieldName, json) in c.Fields)
            {
                var member = FindMember(type, fieldName)
                    ?? throw new TemplateException($"{source}: {path}: {type.Name} has no public writable field \"{fieldName}\"");
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                // The location is put together once, in the form "file: Root/Child: Type.field",
                // and serves both conversions.
                component.Fields.Add(new FieldPlan(member, memberType, json, $"{source}: {path}: {type.Name}.{fieldName}"));
            }

            plan.Components.Add(component);
        }

        foreach (var child in node.Children)
        {
            plan.Children.Add(PlanNode(types, origin, child, plan, source, path + "/" + child.Name));
        }

        return plan;
    }

    /// <summary>
    /// Static and const fields fall outside the flags. A readonly field is passed over and a
    /// property of that name is tried, which needs a public setter. Null tells PlanNode to refuse
    /// the name.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (type.GetField(name, flags) is { IsInitOnly: false } field)
        {
            return field;
        }

        return type.GetProperty(name, flags) is { CanWrite: true } property && property.SetMethod!.IsPublic ? property : null;
    }

    /// <summary>
    /// Makes a parent before its children, since each child is constructed with its parent's
    /// transform. Stored field values are not set yet when AddComponent runs; Create sets them
    /// after the last node exists.
    /// </summary>
    private static GameObject CreateNode(Game game, NodePlan plan, Transform? parent)
    {
        var go = new GameObject(game, plan.Node.Name, parent);
        go.Transform.LocalPosition = plan.Node.Position;
        go.Transform.LocalScale = plan.Node.Scale;
        go.Transform.LocalRotation = plan.Node.Rotation;
        go.SetActive(plan.Node.Active);
        plan.Created = go;
        foreach (var c in plan.Components)
        {
            c.Created = go.AddComponent(c.Type);
        }

        foreach (var child in plan.Children)
        {
            CreateNode(game, child, go.Transform);
        }

        return go;
    }

    /// <summary>
    /// Walks depth first in document order without recursion. Pushing in reverse makes the first
    /// child pop first: roots A (with children B and C) and D come out as A, B, C, D.
    /// </summary>
    private IEnumerable<NodePlan> AllNodes()
    {
        var stack = new Stack<NodePlan>(_roots.AsEnumerable().Reverse());
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(node.Children[i]);
            }
        }
    }

    private object? LoadAsset(string? bundle, string asset, Type target, string where)
    {
        if (_loadedAssets.TryGetValue((bundle, asset, target), out var known))
        {
            return known;
        }

        var from = bundle is null ? "the template's bundle" : $"bundle \"{bundle}\"";
        // A missing resolver matters only once an asset is asked for, so a template without asset
        // references builds with none.
        if (_assets is null)
        {
            throw new TemplateException($"{where}: asset \"{asset}\" of {from} cannot be loaded here: no asset resolver is set");
        }

        var found = _assets.Resolve(bundle, asset, target);
        // The resolver returns a plain object, so its type is checked here, before the value
        // reaches a field.
        if (found is null || !target.IsInstanceOfType(found))
        {
            throw new TemplateException($"{where}: {from} has no {target.Name} \"{asset}\"");
        }

        // Only successful lookups get here; a failed one has already thrown.
        _loadedAssets[(bundle, asset, target)] = found;
        return found;
    }

    private sealed class References(TemplatePlan plan, NodePlan from, bool live) : IReferenceContext
    {
        public bool SawInner { get; private set; }

        public object? ResolveAsset(string? bundle, string asset, Type target, string where) => plan.LoadAsset(bundle, asset, target, where);

        /// <summary>
        /// Walks the path and checks the target in both passes, so a broken reference fails in
        /// Build, before any object is made.
        /// </summary>
        public object? ResolveInner(string path, Type target, string where)
        {
            SawInner = true;
            var node = Walk(path, where);
            object? found = null;
            if (target == typeof(GameObject))
            {
                found = node.Created;
            }
            else if (target == typeof(Transform))
            {
                found = node.Created?.Transform;
            }
            else
            {
                // The first match in stored order wins, and a base type matches its subclasses.
                var component = node.Components.FirstOrDefault(c => target.IsAssignableFrom(c.Type))
                    ?? throw new TemplateException($"{where}: \"{path}\" has no {target.Name} component");
                found = component.Created;
            }

            return live ? found : null;
        }

        // Paths run from the object that holds the component: "Child/Grandchild", "." for itself, ".." one up;
        // above a root lie the template's roots, so "../Other" names a sibling root. Nothing outside the copy.
        private NodePlan Walk(string path, string where)
        {
            // Either node is set, or atTop is true and the search stands above the roots. From
            // Root/Body, "../../Other" goes to Root, then to the top, then to the root named
            // Other.
            NodePlan? node = from;
            var atTop = false;
            foreach (var segment in path.Split('/'))
            {
                switch (segment)
                {
                    // Empty segments are skipped like ".", so an empty path names the starting
                    // object and "A//B" equals "A/B".
                    case "" or ".":
                        continue;
                    case "..":
                        if (atTop)
                        {
                            throw new TemplateException($"{where}: \"{path}\" leads out of the template");
                        }

                        node = node!.Parent;
                        atTop = node is null;
                        continue;
                }

                var siblings = atTop ? plan._roots : node!.Children;
                // Names are compared exactly, and the first of several siblings with the same name
                // is taken.
                node = siblings.FirstOrDefault(n => n.Node.Name == segment)
                    ?? throw new TemplateException($"{where}: \"{path}\" names no object of the template (no \"{segment}\")");
                atTop = false;
            }

            // A path that stops above the roots, such as ".." from a root, has no object to
            // return.
            return atTop || node is null ? throw new TemplateException($"{where}: \"{path}\" names the template itself, not one of its objects") : node;
        }
    }

    private sealed class NodePlan(TemplateNode node, NodePlan? parent)
    {
        public TemplateNode Node { get; } = node;

        public NodePlan? Parent { get; } = parent;

        public List<ComponentPlan> Components { get; } = [];

        public List<NodePlan> Children { get; } = [];

        /// <summary>
        /// Null until CreateNode has run for this node; live references read it.
        /// </summary>
        public GameObject? Created { get; set; }
    }

    private sealed class ComponentPlan(Type type)
    {
        public Type Type { get; } = type;

        public List<FieldPlan> Fields { get; } = [];

        public Component? Created { get; set; }
    }

    private sealed class FieldPlan(MemberInfo member, Type memberType, JsonNode? json, string where)
    {
        public MemberInfo Member { get; } = member;

        public Type MemberType { get; } = memberType;

        public JsonNode? Json { get; } = json;

        public string Where { get; } = where;

        /// <summary>
        /// The result of the check pass; when HasInnerReferences is true it is incomplete and
        /// Create does not use it.
        /// </summary>
        public object? Value { get; set; }

        public bool HasInnerReferences { get; set; }
    }
}
