/*
 * Checks references between objects of one template, and that a failed instantiation leaves the
 * game as it was. Doc builds one fixed tree, a Gun with Fire, Smoke and Empty below it, and each
 * test supplies the JSON fields of the Gun's Shooter. Instantiating that document either stores
 * live objects in those fields or throws a TemplateException naming the place. The last tests use
 * small documents of their own for unknown component types and for a scene load that fails.
 */
using HotBag.Engine.Hosting;
using HotBag.Engine.Templates;

namespace HotBag.Engine.Tests.Templates;

public sealed class TemplateReferenceTests
{
    /// <summary>
    /// These constants share their names with the component types. In a type argument such as
    /// GetComponent&lt;Shooter&gt; the compiler looks only for types, while in the JSON strings the
    /// constant is used.
    /// </summary>
    private const string Shooter = "HotBag.Engine.Tests.Templates.Shooter";
    private const string Emitter = "HotBag.Engine.Tests.Templates.Emitter";

    /// <summary>
    /// The fields text goes between the braces of the Shooter's fields. The extraRoots text follows
    /// the Gun node directly, so it has to begin with its own comma.
    /// </summary>
    private static TemplateDocument Doc(string fields, string extraRoots = "") => TemplateDocument.Parse($$"""
        { "name": "Gun", "roots": [
          { "name": "Gun",
            "components": [ { "type": "{{Shooter}}", "fields": { {{fields}} } } ],
            "children": [
              { "name": "Fire", "components": [ { "type": "{{Emitter}}", "fields": { "Rate": 5 } } ],
                "children": [ { "name": "Muzzle" } ] },
              { "name": "Smoke", "components": [ { "type": "{{Emitter}}" } ] },
              { "name": "Empty" }
            ] }
          {{extraRoots}}
        ] }
        """, "gun.json");

    [Fact]
    public void Inner_references_point_at_the_new_copy_once_every_object_exists()
    {
        using var host = new HeadlessHost();
        // Paths start at the object that holds the component: "." is the Gun itself, "Fire/Muzzle"
        // goes down two levels, and "../Other" goes up to the list of roots and down into the
        // second one. The type of the field decides whether the object, its Transform or a
        // component is stored.
        var template = Doc("""
            "ps1": { "ref": "Fire" }, "muzzle": { "ref": "Fire/Muzzle" }, "self": { "ref": "." },
            "emitters": [ { "ref": "Smoke" }, { "ref": "Fire" } ], "any": { "ref": "../Other" }
            """, """, { "name": "Other", "components": [ { "type": "HotBag.Engine.Tests.Templates.Emitter" } ] }""");

        var roots = host.Game.Instantiate(template);

        var gun = roots[0];
        var shooter = gun.GetComponent<Shooter>()!;
        var fire = gun.Transform.GetChild(0).GameObject;
        Assert.Same(fire.GetComponent<Emitter>(), shooter.ps1);
        Assert.Equal(5, shooter.ps1!.Rate);
        Assert.Same(fire.Transform.GetChild(0).GameObject, shooter.muzzle);
        Assert.Same(gun.Transform, shooter.self);
        // List order follows the JSON, Smoke before Fire, not the order of the children in the
        // tree.
        Assert.Equal([gun.Transform.GetChild(1).GameObject.GetComponent<Emitter>()!, shooter.ps1], shooter.emitters);
        Assert.Same(roots[1].GetComponent<Emitter>(), shooter.any);
    }

    [Fact]
    public void Each_copy_refers_to_its_own_objects()
    {
        // Both copies live in one game under the same names, so a search by name across the game
        // could pick the wrong Fire.
        using var host = new HeadlessHost();
        var template = Doc("""  "ps1": { "ref": "Fire" } """);

        var first = host.Game.Instantiate(template)[0];
        var second = host.Game.Instantiate(template)[0];

        Assert.Same(first.Transform.GetChild(0).GameObject.GetComponent<Emitter>(), first.GetComponent<Shooter>()!.ps1);
        Assert.Same(second.Transform.GetChild(0).GameObject.GetComponent<Emitter>(), second.GetComponent<Shooter>()!.ps1);
    }

    [Fact]
    public void Colours_lists_and_arrays_are_stored()
    {
        using var host = new HeadlessHost();

        var shooter = host.Game.Instantiate(Doc("""  "tint": "#FF000080", "numbers": [1, 2, 3], "names": ["a", "b"] """))[0].GetComponent<Shooter>()!;

        // The colour is written as red, green, blue and alpha in hex pairs; 80 is 128, so alpha is
        // 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), shooter.tint);
        Assert.Equal([1, 2, 3], shooter.numbers);
        Assert.Equal(["a", "b"], shooter.names);
    }

    /// <summary>
    /// From the Gun, ".." reaches the list of roots, which is no object, and "../.." goes one step
    /// beyond it. A list error carries the index of the failing element, and an asset reference
    /// fails here because the template was parsed from text without a resolver.
    /// </summary>
    [Theory]
    [InlineData(""" "ps1": { "ref": "Nowhere" } """, "names no object of the template (no \"Nowhere\")")]
    [InlineData(""" "ps1": { "ref": "Empty" } """, "\"Empty\" has no Emitter component")]
    [InlineData(""" "ps1": { "ref": "../.." } """, "leads out of the template")]
    [InlineData(""" "muzzle": { "ref": ".." } """, "names the template itself")]
    [InlineData(""" "ps1": "Fire" """, "a reference inside the template is written")]
    [InlineData(""" "emitters": [ { "ref": "Fire" }, { "ref": "Empty" } ] """, "Shooter.emitters[1]")]
    [InlineData(""" "icon": { "asset": "Hero" } """, "no asset resolver is set")]
    [InlineData(""" "icon": "Hero" """, "an asset is written")]
    [InlineData(""" "tint": "red" """, "Shooter.tint")]
    [InlineData(""" "nothing": 1 """, "has no public writable field \"nothing\"")]
    public void A_bad_reference_or_value_creates_nothing_and_names_the_place(string fields, string message)
    {
        using var host = new HeadlessHost();

        var e = Assert.Throws<TemplateException>(() => host.Game.Instantiate(Doc(fields)));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("gun.json: Gun", e.Message, StringComparison.Ordinal);
        Assert.Empty(host.Game.Roots);
    }

    /// <summary>
    /// A real type that is no component, the component base type itself and a name that does not
    /// exist are all answered with the same message.
    /// </summary>
    [Theory]
    [InlineData("System.IO.FileInfo")]
    [InlineData("HotBag.Engine.Component")]
    [InlineData("HotBag.Engine.Tests.Templates.Nope")]
    public void Types_outside_the_allow_list_create_nothing(string type)
    {
        using var host = new HeadlessHost();
        var template = TemplateDocument.Parse($$"""{ "roots": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "{{type}}" } ] } ] } ] }""", "t.json");

        var e = Assert.Throws<TemplateException>(() => host.Game.Instantiate(template));

        Assert.Contains($"t.json: A/B: unknown component type \"{type}\"", e.Message, StringComparison.Ordinal);
        Assert.Empty(host.Game.Roots);
    }

    [Fact]
    public void A_scene_that_cannot_be_made_leaves_the_old_one_standing()
    {
        using var host = new HeadlessHost();
        // Called between frames, the load takes effect at once, so Old is already in place when
        // the second load fails.
        host.Game.LoadScene(TemplateDocument.Parse("""{ "name": "Old", "roots": [ { "name": "Camera" } ] }""", "old.json"));

        Assert.Throws<TemplateException>(() => host.Game.LoadScene(TemplateDocument.Parse("""{ "roots": [ { "name": "X", "components": [ { "type": "No.Such" } ] } ] }""", "bad.json")));

        Assert.Equal("Old", host.Game.SceneName);
        Assert.Equal("Camera", Assert.Single(host.Game.Roots).Name);
    }
}
