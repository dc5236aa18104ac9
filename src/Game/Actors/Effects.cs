using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Rendering;
using HotBag.Engine.Templates;
using HotBag.Launcher.Update;

namespace hotfix.Actors;

/// <summary>Bursts of particles from the templates of game/fx: a hit, a monster's end, a pickup's sparkle.</summary>
public sealed class Effects
{
    public const string Bundle = "game/fx";

    private readonly Transform _parent;
    private readonly Dictionary<string, ObjectTemplate?> _templates = new(StringComparer.Ordinal);

    public Effects(Transform parent) => _parent = parent;

    /// <summary>Emits <paramref name="count"/> particles of the effect at a point; the effect object goes once they have faded.</summary>
    public void Burst(string name, Vector2 at, int count, Color? color = null)
    {
        if (!_templates.TryGetValue(name, out var template))
        {
            template = RES.LoadTemplate(Bundle, name) as ObjectTemplate;
            _templates[name] = template;
        }

        if (template is null)
        {
            return;
        }

        var go = _parent.GameObject.Game.Instantiate(template, _parent)[0];
        go.Transform.Position = new Vector3(at, 0);
        var fx = go.GetComponent<ParticleSystem>();
        if (fx is null)
        {
            go.Destroy();
            return;
        }

        if (color is { } c)
        {
            fx.StartColor = c;
            fx.EndColor = c with { A = 0 };
        }

        fx.Emit(count);
        go.Destroy(fx.Lifetime + 0.1);
    }
}
