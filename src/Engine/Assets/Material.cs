/*
 * Keeps a shader reference and three independent tables of values keyed by name, one per value
 * type. Setters add or overwrite an entry, and getters fall back to a default for a missing name,
 * so only HasProperty or the tables tell an unset property from one set to that default.
 */
namespace HotBag.Engine.Assets;

/// <summary>A shader plus named int, float and colour properties.</summary>
public sealed class Material : Asset
{
    /// <summary>
    /// Names compare ordinally, so case matters, and one name may stand in several tables at once.
    /// </summary>
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name, Shader shader)
        : base(name) => Shader = shader;

    /// <summary>A copy with the same shader and properties, for one renderer's own instance.</summary>
    public Material(Material source)
        : base(source.Name + " (Instance)")
    {
        // The shader is shared with the source, while entries are copied into new tables, so later
        // Set calls on either material leave the other unchanged.
        Shader = source.Shader;
        foreach (var (k, v) in source._ints)
        {
            _ints[k] = v;
        }

        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }
    }

    public Shader Shader { get; set; }

    /// <summary>
    /// A live view: later SetInt calls show through it.
    /// </summary>
    public IReadOnlyDictionary<string, int> Ints => _ints;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public int GetInt(string name) => _ints.GetValueOrDefault(name);

    public void SetInt(string name, int value) => _ints[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>
    /// A missing colour reads as white, whereas missing numbers read as 0.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public bool HasProperty(string name) => _ints.ContainsKey(name) || _floats.ContainsKey(name) || _colors.ContainsKey(name);
}
