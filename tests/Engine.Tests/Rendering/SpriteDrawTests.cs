/*
 * Runs small scenes on a headless host and reads the draw list that its backend was last given, so
 * drawing is checked as data without a window. The Sprite helper makes a white sprite at a place
 * with a sorting order, and running a frame turns the scene into draw commands. Other tests check
 * how materials are shared between renderers, which shader reads the hit flag, and which sprite
 * paths are refused.
 */
using System.Numerics;
using HotBag.Engine.Assets;
using HotBag.Engine.Hosting;
using HotBag.Engine.Rendering;

namespace HotBag.Engine.Tests.Rendering;

public sealed class SpriteDrawTests
{
    [Fact]
    public void Sprites_draw_by_sorting_order_then_tree_order_through_the_camera()
    {
        using var host = new HeadlessHost(new Platform.EngineOptions { ScreenWidth = 1000, ScreenHeight = 500 });
        var camera = new GameObject(host.Game, "Camera").AddComponent<Camera>();
        // A view 5 units high on a screen of 500 pixels gives 100 pixels per unit.
        camera.ViewHeight = 5;
        camera.BackgroundColor = Color.Green;
        // Made first but with the highest sorting order, so tree order alone would put it in the
        // wrong place.
        var front = Sprite(host, "Front", 2, new Vector3(1, 1, 0));
        Sprite(host, "BackA", 0, Vector3.Zero);
        Sprite(host, "BackB", 0, Vector3.Zero);
        front.FlipX = true;

        host.RunFrame();

        var list = host.Backend.LastDrawList;
        Assert.Equal(Color.Green, list.Background);
        Assert.Equal(["BackA", "BackB", "Front"], list.Commands.ToArray().Select(c => c.Owner!.Name));
        var f = list[2];
        // The screen's centre is (500, 250). One unit right adds 100 pixels, and one unit up takes
        // 100 away, because y grows downwards on the screen.
        Assert.Equal(new Vector2(600, 150), f.Position);
        Assert.Equal(new Vector2(100, 100), f.Size);
        // The origin is half the size, so the position above is the sprite's centre.
        Assert.Equal(new Vector2(50, 50), f.Origin);
        Assert.True(f.FlipX);
    }

    [Fact]
    public void A_renderer_gets_its_own_material_on_first_use_and_the_shared_one_stays()
    {
        using var host = new HeadlessHost();
        new GameObject(host.Game, "Camera").AddComponent<Camera>();
        var shared = new Material("Hit", Shader.Sprite);
        var a = Sprite(host, "A", 0, Vector3.Zero);
        var b = Sprite(host, "B", 0, Vector3.Zero);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer its own copy, and the flag is set on that. Writing
        // to SharedMaterial would make B flash too.
        a.Material.SetInt("_BeAttack", 1);
        host.RunFrame();

        Assert.NotSame(shared, a.Material);
        // Later reads must return the same copy, or values set earlier would be lost.
        Assert.Same(a.Material, a.Material);
        Assert.Equal(0, shared.GetInt("_BeAttack"));
        Assert.Same(shared, b.SharedMaterial);
        var list = host.Backend.LastDrawList;
        Assert.True(list[0].Flash);
        Assert.False(list[1].Flash);

        // Clearing the flag must show in the very next frame.
        a.Material.SetInt("_BeAttack", 0);
        host.RunFrame();
        Assert.False(host.Backend.LastDrawList[0].Flash);
    }

    [Fact]
    public void Only_the_built_in_sprite_shader_reads_the_hit_flag()
    {
        // Carries the same flag as the built-in material below, so only the shader can make the
        // difference.
        var custom = new Material("Glow", new Shader("Custom/Glow", "void main() {}"));
        custom.SetInt("_BeAttack", 1);
        var builtIn = new Material("Sprite", Shader.Sprite);
        builtIn.SetInt("_BeAttack", 1);

        Assert.False(DrawListBuilder.IsFlashing(custom));
        Assert.True(DrawListBuilder.IsFlashing(builtIn));
        Assert.False(DrawListBuilder.IsFlashing(null));
    }

    [Fact]
    public void A_steady_scene_builds_its_draw_list_without_allocating()
    {
        using var host = new HeadlessHost();
        new GameObject(host.Game, "Camera").AddComponent<Camera>();
        // Three sorting orders, mixed by index, so the list has to be sorted and not just
        // collected.
        for (var i = 0; i < 100; i++)
        {
            Sprite(host, "S" + i, i % 3, new Vector3(i, 0, 0));
        }

        host.RunFrames(3);
        Assert.Equal(0, Allocations.Least(() => host.RunFrames(10)));
    }

    /// <summary>
    /// One path climbs out directly, one is absolute, and one climbs out after entering a folder.
    /// Each must be refused on assignment, before any frame runs.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/etc/passwd")]
    [InlineData("Sprites/../../x.png")]
    public void Sprite_files_outside_the_package_are_refused(string path)
    {
        using var host = new HeadlessHost();
        var sr = new GameObject(host.Game, "S").AddComponent<SpriteRenderer>();
        Assert.Throws<ArgumentException>(() => sr.SpriteFile = path);
    }

    private static SpriteRenderer Sprite(HeadlessHost host, string name, int order, Vector3 at)
    {
        var go = new GameObject(host.Game, name);
        go.Transform.Position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = BuiltInSprites.White;
        sr.SortingOrder = order;
        return sr;
    }
}
