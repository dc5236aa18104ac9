using System.Text.Json.Nodes;

namespace HotBag.Engine.Templates;

/// <summary>A stored component: its type's full name and its field values, in file order.</summary>
public sealed class TemplateComponent
{
    public TemplateComponent(string typeName) => TypeName = typeName;

    public string TypeName { get; }

    public List<KeyValuePair<string, JsonNode?>> Fields { get; } = [];
}
