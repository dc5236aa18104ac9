using System.Reflection;

namespace HotBag.Engine.Templates;

/// <summary>
/// Makes a copy of a template in a game. Every type and every value is checked first, so a bad template
/// creates nothing at all.
/// </summary>
internal static class TemplateInstantiator
{
    public static GameObject[] Instantiate(Game game, TemplateDocument template, Transform? parent)
    {
        var source = template.Source ?? template.Name;
        var plans = template.Roots.Select(r => Plan(game, r, source, r.Name)).ToList();
        var created = new GameObject[plans.Count];
        for (var i = 0; i < plans.Count; i++)
        {
            created[i] = Create(game, plans[i], parent);
        }

        return created;
    }

    private static NodePlan Plan(Game game, TemplateNode node, string source, string path)
    {
        var components = new List<ComponentPlan>();
        foreach (var c in node.Components)
        {
            var type = game.ComponentTypes.Resolve(c.TypeName)
                ?? throw new TemplateException($"{source}: {path}: unknown component type \"{c.TypeName}\" (only HotBag and loaded hot-fix components can be used)");
            var values = new List<(MemberInfo Member, object? Value)>();
            foreach (var (fieldName, json) in c.Fields)
            {
                var member = FindMember(type, fieldName)
                    ?? throw new TemplateException($"{source}: {path}: {type.Name} has no public writable field \"{fieldName}\"");
                var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                values.Add((member, FieldValueConverter.Convert(json, memberType, $"{source}: {path}: {type.Name}.{fieldName}")));
            }

            components.Add(new ComponentPlan(type, values));
        }

        var children = node.Children.Select(child => Plan(game, child, source, path + "/" + child.Name)).ToList();
        return new NodePlan(node, components, children);
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        if (type.GetField(name, flags) is { IsInitOnly: false } field)
        {
            return field;
        }

        return type.GetProperty(name, flags) is { CanWrite: true } property && property.SetMethod!.IsPublic ? property : null;
    }

    private static GameObject Create(Game game, NodePlan plan, Transform? parent)
    {
        var go = new GameObject(game, plan.Node.Name, parent);
        go.Transform.LocalPosition = plan.Node.Position;
        go.Transform.LocalScale = plan.Node.Scale;
        go.Transform.LocalRotation = plan.Node.Rotation;
        go.SetActive(plan.Node.Active);
        foreach (var c in plan.Components)
        {
            var component = go.AddComponent(c.Type);
            foreach (var (member, value) in c.Values)
            {
                if (member is FieldInfo f)
                {
                    f.SetValue(component, value);
                }
                else
                {
                    ((PropertyInfo)member).SetValue(component, value);
                }
            }
        }

        foreach (var child in plan.Children)
        {
            Create(game, child, go.Transform);
        }

        return go;
    }

    private sealed record ComponentPlan(Type Type, List<(MemberInfo Member, object? Value)> Values);

    private sealed record NodePlan(TemplateNode Node, List<ComponentPlan> Components, List<NodePlan> Children);
}
