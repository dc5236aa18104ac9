/*
 * Checks the object tree and what is built on it: transforms under a parent, search by name, scene
 * switching, and storing JSON values in component fields. Each test makes its own TestGame, builds
 * objects through it and reads the result back, so no tree is shared between tests. The template
 * tests parse JSON, instantiate it into that game and then either read a Fields component or check
 * that a faulty template left no roots behind.
 */
using System.Numerics;
using HotBag.Engine.Templates;

namespace HotBag.Engine.Tests;

public class SceneTreeTests
{
    [Fact]
    public void Reparenting_keeps_the_world_position_under_a_moved_scaled_and_rotated_parent()
    {
        using var t = new TestGame();
        var parent = t.Object("parent");
        parent.Transform.LocalPosition = new Vector3(10, 5, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalRotation = 90;
        var child = t.Object("child");
        // Set in world space while the child has no parent, so reparenting has a known position to
        // preserve.
        child.Transform.Position = new Vector3(3, 4, 0);

        child.Transform.SetParent(parent.Transform);

        AssertClose(new Vector3(3, 4, 0), child.Transform.Position);
        // The world offset from the parent is (3 - 10, 4 - 5) = (-7, -1). Turned back by 90
        // degrees it is (-1, 7), and divided by the scale of 2 it is (-0.5, 3.5).
        AssertClose(new Vector3(-0.5f, 3.5f, 0), child.Transform.LocalPosition);
        Assert.Equal(0.5f, child.Transform.LocalScale.X, 4);

        // Without a parent, local and world space coincide, so the local position must return to
        // the world one.
        child.Transform.SetParent(null);
        AssertClose(new Vector3(3, 4, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Children_keep_their_order_and_a_parent_cannot_become_its_own_descendant()
    {
        using var t = new TestGame();
        var root = t.Object("root");
        var a = t.Object("a", root);
        t.Object("b", root);
        var c = t.Object("c", root);
        c.Transform.SetSiblingIndex(0);

        Assert.Equal(["c", "a", "b"], root.Transform.Children.Select(x => x.GameObject.Name));
        Assert.Same(a.Transform, root.Transform.Find("a"));
        // Since a already sits below root, this move would close a loop in the tree; it has to
        // throw instead.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Find_searches_active_objects_depth_first_across_loaded_and_persistent_trees()
    {
        using var t = new TestGame();
        var camera = t.Object("Camera");
        // Moves the camera out of the loaded scene, so the searches below have to cover both
        // trees.
        t.Game.DontDestroyOnLoad(camera);
        var ui = t.Object("UI");
        t.Object("Textmsg", ui);
        var hidden = t.Object("Hidden", ui);
        hidden.SetActive(false);

        Assert.Same(camera, t.Game.Find("Camera"));
        Assert.Equal("Textmsg", t.Game.Find("Textmsg")?.Name);
        Assert.Null(t.Game.Find("Hidden"));
        Assert.Null(t.Game.Find("nothing"));
    }

    [Fact]
    public void Loading_a_scene_unloads_the_previous_one_but_keeps_persistent_objects()
    {
        using var t = new TestGame();
        var camera = t.Object("Camera");
        t.Game.DontDestroyOnLoad(camera);
        var old = t.Object("old");
        var path = Path.Combine(t.Folder, "Next.json");
        File.WriteAllText(path, """{ "roots": [ { "name": "UI", "position": [1, 2, 0], "children": [ { "name": "Textmsg", "active": false } ] } ] }""");

        var switcher = t.Object("switcher").AddComponent<Recorder>();
        // The load is requested from inside Update, while the old tree is still running; the
        // result is read only once the frame has ended.
        switcher.OnUpdate = _ => t.Game.LoadScene(path);
        t.Host.RunFrame();

        // The JSON has no name of its own, so the scene is called after the file without its
        // extension.
        Assert.Equal("Next", t.Game.SceneName);
        Assert.False(old.IsAlive);
        Assert.True(camera.IsAlive);
        Assert.Equal(["Camera", "UI"], t.Game.Roots.Select(r => r.Name));
        var ui = t.Game.Find("UI")!;
        Assert.Equal(new Vector3(1, 2, 0), ui.Transform.LocalPosition);
        // Reached by index because Find skips inactive objects and would return null here.
        Assert.False(ui.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_template_sets_stored_field_values_on_its_components()
    {
        using var t = new TestGame();
        var doc = TemplateDocument.Parse(
            """
            { "roots": [ { "name": "a", "components": [ { "type": "HotBag.Engine.Tests.Fields",
              "fields": { "Count": 3, "Speed": 1.5, "On": true, "Label": "文字 text", "Tint": [1, 0, 0, 0.5],
                          "Ids": [1, 2], "Names": ["x"], "Where": [1, 2, 3], "Mode": "Fast" } } ] } ] }
            """,
            "inline");
        t.Game.ComponentTypes.RegisterAssembly(typeof(Fields).Assembly);

        var made = t.Game.Instantiate(doc);

        var f = made[0].GetComponent<Fields>()!;
        Assert.Equal((3, 1.5f, true, "文字 text"), (f.Count, f.Speed, f.On, f.Label));
        Assert.Equal(new Color(1, 0, 0, 0.5f), f.Tint);
        Assert.Equal([1, 2], f.Ids);
        Assert.Equal(["x"], f.Names);
        Assert.Equal(new Vector3(1, 2, 3), f.Where);
        Assert.Equal(FieldMode.Fast, f.Mode);
    }

    /// <summary>
    /// A fraction for an int field is refused, not rounded: 1.5 fails on Count just as "three"
    /// does.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "System.IO.FileInfo" }""", "unknown component type")]
    [InlineData("""{ "type": "HotBag.Engine.Tests.Fields", "fields": { "Count": "three" } }""", "Fields.Count")]
    [InlineData("""{ "type": "HotBag.Engine.Tests.Fields", "fields": { "Count": 1.5 } }""", "Fields.Count")]
    [InlineData("""{ "type": "HotBag.Engine.Tests.Fields", "fields": { "Nope": 1 } }""", "no public writable field \"Nope\"")]
    public void A_bad_template_is_a_clear_error_and_creates_nothing(string component, string expected)
    {
        using var t = new TestGame();
        t.Game.ComponentTypes.RegisterAssembly(typeof(Fields).Assembly);
        // The faulty component sits on the second root, after a sound one, so an empty root list
        // proves that "ok" was not left behind either.
        var doc = TemplateDocument.Parse($$"""{ "roots": [ { "name": "ok" }, { "name": "bad", "components": [ {{component}} ] } ] }""", "bad.json");

        var e = Assert.Throws<TemplateException>(() => t.Game.Instantiate(doc));

        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("bad.json", e.Message, StringComparison.Ordinal);
        Assert.Empty(t.Game.Roots);
    }

    /// <summary>
    /// Allows for float rounding in the rotation and scale; the distance must stay below 0.0001.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4, $"expected {expected}, got {actual}");
}

public enum FieldMode
{
    Slow,
    Fast,
}

/// <summary>
/// Target of the template tests, which name this type and its fields as strings in JSON. A rename
/// here has to be repeated there, as the compiler does not link the two.
/// </summary>
public sealed class Fields : Component
{
    public int Count;
    public float Speed;
    public bool On;
    public string? Label;
    public Color Tint;
    public List<int> Ids = [];
    public string[] Names = [];
    public Vector3 Where;
    public FieldMode Mode;
}
