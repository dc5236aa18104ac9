/*
 * Turns a game's object tree into a flat list of draw commands. Build has Walk collect drawable
 * world components, UI roots and one camera, then projects the world items from y-up units to
 * y-down pixels and lays out each UI tree. World commands go in before UI commands, because
 * WorldCount records where one group ends and the other begins. The collecting fields hold data
 * only while Build runs, so calls on one instance must not overlap.
 */
using System.Numerics;
using HotBag.Engine.Assets;
using HotBag.Engine.UI;

namespace HotBag.Engine.Rendering;

/// <summary>
/// Fills a <see cref="DrawList"/> from a game's scene: the first active camera's background, the world's sprite
/// renderers and particle effects by sorting order (ties in tree order), then every UI root's widgets in tree
/// order. Its buffers are kept, so a steady scene builds without allocating.
/// </summary>
public sealed class DrawListBuilder
{
    /// <summary>
    /// List.Sort is not stable, so Sequence settles ties: two items of order 5 with sequences 0 and
    /// 1 keep that order.
    /// </summary>
    private static readonly Comparison<WorldItem> ByOrder = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private readonly List<WorldItem> _items = [];
    private readonly List<UIRoot> _uiRoots = [];
    private Camera? _camera;

    public void Build(Game game, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        var width = game.Application.ScreenWidth;
        var height = game.Application.ScreenHeight;
        list.ScreenWidth = width;
        list.ScreenHeight = height;
        list.Frame = game.Time.FrameCount;
        // Cleared here as well as at the end, since a Build that threw midway would leave its
        // items behind.
        _items.Clear();
        _uiRoots.Clear();
        _camera = null;
        var roots = game.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i]);
        }

        // With no camera the background is black and the world is skipped, but the UI below is
        // still drawn.
        list.Background = _camera?.BackgroundColor ?? Color.Black;
        if (_camera is not null)
        {
            // A linear check that spares the sort when tree order already matches sorting order.
            if (!IsSorted())
            {
                _items.Sort(ByOrder);
            }

            var ppu = _camera.PixelsPerUnit(height);
            var eye = _camera.Transform.Position;
            var half = new Vector2(width * 0.5f, height * 0.5f);
            foreach (var item in _items)
            {
                if (item.Component is SpriteRenderer sr)
                {
                    AddSprite(list, sr, eye, ppu, half);
                }
                else
                {
                    // The cast holds because Walk adds only sprite renderers and particle systems.
                    AddParticles(list, (ParticleSystem)item.Component, eye, ppu, half);
                }
            }
        }

        list.WorldCount = list.Count;
        foreach (var root in _uiRoots)
        {
            var rect = UILayout.RootRect(root, width, height);
            AddWidgets(list, root.GameObject, rect);
        }

        // Drops the references so the builder does not keep scene objects alive between frames.
        _items.Clear();
        _uiRoots.Clear();
        _camera = null;
    }

    /// <summary>
    /// Visits depth first, parent before children. An inactive or dead object hides its whole
    /// subtree, while a disabled component is skipped alone.
    /// </summary>
    private void Walk(GameObject go)
    {
        if (!go.ActiveSelf || !go.IsAlive)
        {
            return;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive || !c.Enabled)
            {
                continue;
            }

            switch (c)
            {
                case SpriteRenderer { Sprite: not null } sr:
                    // The count before adding is the item's index, which makes Sequence rise in
                    // visiting order.
                    _items.Add(new WorldItem(sr.SortingOrder, _items.Count, sr));
                    break;
                case ParticleSystem { ParticleCount: > 0 } ps:
                    _items.Add(new WorldItem(ps.SortingOrder, _items.Count, ps));
                    break;
                // The first enabled camera reached wins; later ones match no case and are ignored.
                case Camera cam when _camera is null:
                    _camera = cam;
                    break;
                case UIRoot ui:
                    // A UI tree draws on top of the world, so nothing under it joins the world.
                    _uiRoots.Add(ui);
                    // Leaves the whole object, so components listed after the UI root are skipped
                    // too, while those before it have already been collected.
                    return;
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i].GameObject);
        }
    }

    /// <summary>
    /// Comparing Order alone is enough, because Sequence already rises with the index.
    /// </summary>
    private bool IsSorted()
    {
        for (var i = 1; i < _items.Count; i++)
        {
            if (_items[i].Order < _items[i - 1].Order)
            {
                return false;
            }
        }

        return true;
    }

    private static void AddSprite(DrawList list, SpriteRenderer sr, Vector3 eye, float ppu, Vector2 half)
    {
        var sprite = sr.Sprite!;
        var t = sr.Transform;
        var p = t.Position;
        var s = t.LossyScale;
        // Size stays positive under a negative scale; the mirroring is carried by the flip flags
        // below.
        var size = sprite.Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)) * ppu;
        ref var cmd = ref list.Add();
        cmd.Kind = DrawKind.Sprite;
        cmd.World = true;
        cmd.Owner = sr.GameObject;
        cmd.Texture = sprite.Texture;
        cmd.Source = sprite.Rect;
        // The camera lands at the screen centre and y is turned over. With eye (2, 1), 100 pixels
        // per unit and an 800x600 screen, a sprite at (3, 2) lands at (500, 200).
        cmd.Position = new Vector2(((p.X - eye.X) * ppu) + half.X, half.Y - ((p.Y - eye.Y) * ppu));
        cmd.Size = size;
        // The pivot's y counts from the bottom and the origin's from the top: pivot (0.5, 0) on a
        // 64x128 sprite gives (32, 128).
        cmd.Origin = new Vector2(sprite.Pivot.X * size.X, (1f - sprite.Pivot.Y) * size.Y);
        // Negated because turning y over also reverses the direction of rotation.
        cmd.Rotation = -t.Rotation;
        cmd.Color = sr.Color;
        // Two mirrorings cancel out: FlipX with a scale of -1 draws unflipped.
        cmd.FlipX = sr.FlipX ^ (s.X < 0);
        cmd.FlipY = sr.FlipY ^ (s.Y < 0);
        // Unlike Material, this getter does not create a per-renderer copy, so drawing leaves
        // shared materials shared.
        var material = sr.MaterialForDrawing;
        cmd.Material = material;
        cmd.Flash = IsFlashing(material);
    }

    /// <summary>The built-in sprite shader draws the hit look while the material's "_BeAttack" is 1.</summary>
    public static bool IsFlashing(Material? material) =>
        material is not null && material.Shader.Name == Shader.SpriteShaderName && material.GetInt("_BeAttack") == 1;

    /// <summary>
    /// Particle positions are already in world space, so the owner's transform is not applied.
    /// </summary>
    private static void AddParticles(DrawList list, ParticleSystem ps, Vector3 eye, float ppu, Vector2 half)
    {
        var sprite = ps.Sprite;
        foreach (ref readonly var particle in ps.Particles)
        {
            // A size running from 0.2 to -0.2 goes negative past half the lifetime; it is held at
            // 0, and the command is still added.
            var side = MathF.Max(ps.SizeAt(particle), 0) * ppu;
            ref var cmd = ref list.Add();
            cmd.Kind = sprite is null ? DrawKind.Rect : DrawKind.Sprite;
            cmd.World = true;
            cmd.Owner = ps.GameObject;
            cmd.Texture = sprite?.Texture;
            cmd.Source = sprite?.Rect ?? default;
            cmd.Position = new Vector2(((particle.Position.X - eye.X) * ppu) + half.X, half.Y - ((particle.Position.Y - eye.Y) * ppu));
            cmd.Size = new Vector2(side, side);
            cmd.Origin = new Vector2(side * 0.5f, side * 0.5f);
            cmd.Color = ps.ColorAt(particle);
        }
    }

    /// <summary>
    /// The rect belongs to this object, and each child's is derived from it. A parent's widgets are
    /// added before its children's, so children draw on top.
    /// </summary>
    private static void AddWidgets(DrawList list, GameObject go, ScreenRect rect)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive || !c.Enabled)
            {
                continue;
            }

            switch (c)
            {
                case Image image:
                    AddImage(list, image, rect);
                    break;
                case Label label when label.Text.Length > 0:
                    ref var cmd = ref list.Add();
                    cmd.Kind = DrawKind.Text;
                    cmd.Owner = go;
                    cmd.Position = new Vector2(rect.X, rect.Y);
                    cmd.Size = new Vector2(rect.Width, rect.Height);
                    cmd.Color = label.DrawColor;
                    cmd.Text = label.Text;
                    // Text follows the vertical scale only: size 20 at a scale of 1.5 becomes 30.
                    cmd.FontSize = label.FontSize * rect.Scale.Y;
                    cmd.Alignment = label.Alignment;
                    cmd.Wrap = label.Wrap;
                    cmd.Overflow = label.Overflow;
                    // Visible overflow may draw outside the widget; the other modes are cut at its
                    // rectangle.
                    cmd.Clip = label.Overflow == TextOverflow.Visible ? null : rect;
                    break;
            }
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // Checked before recursing, so a hidden child costs no layout; Walk already checked
            // the root.
            if (child.ActiveSelf && child.IsAlive)
            {
                AddWidgets(list, child, UILayout.Child(rect, child));
            }
        }
    }

    /// <summary>
    /// Stretches the sprite over the whole rectangle, or fills it with the colour when there is
    /// none.
    /// </summary>
    private static void AddImage(DrawList list, Image image, ScreenRect rect)
    {
        ref var cmd = ref list.Add();
        cmd.Kind = image.Sprite is null ? DrawKind.Rect : DrawKind.Sprite;
        cmd.Owner = image.GameObject;
        cmd.Texture = image.Sprite?.Texture;
        cmd.Source = image.Sprite?.Rect ?? default;
        cmd.Position = new Vector2(rect.X, rect.Y);
        cmd.Size = new Vector2(rect.Width, rect.Height);
        cmd.Color = image.DrawColor;
    }

    private readonly record struct WorldItem(int Order, int Sequence, Component Component);
}
