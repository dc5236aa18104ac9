using HotBag.Engine.Logging;
using Raylib_cs;
using Material = HotBag.Engine.Assets.Material;

namespace HotBag.Window;

/// <summary>
/// The programs materials draw with: the built-in sprite shader's hit look (every covered pixel white, the
/// sprite's own alpha kept) and the fragment programs that bundles bring, compiled once each. A program that
/// does not compile is logged once and its sprites draw plain.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    public const string FlashSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a * fragColor.a * colDiffuse.a;
            finalColor = vec4(1.0, 1.0, 1.0, a);
        }
        """;

    private readonly Log _log;
    private readonly Dictionary<Engine.Assets.Shader, NativeShader?> _custom = new(ReferenceEqualityComparer.Instance);

    public ShaderLibrary(Log log)
    {
        _log = log;
        Flash = NativeShader.Compile("hit flash", FlashSource);
    }

    public NativeShader Flash { get; }

    /// <summary>The program for a material with its own fragment source, or null to draw plain.</summary>
    public NativeShader? For(Material material)
    {
        var shader = material.Shader;
        if (shader.FragmentSource is null)
        {
            return null;
        }

        if (!_custom.TryGetValue(shader, out var native))
        {
            try
            {
                native = NativeShader.Compile(shader.Name, shader.FragmentSource);
            }
            catch (InvalidOperationException e)
            {
                _log.Error(e.Message + "; its sprites draw without it");
                native = null;
            }

            _custom[shader] = native;
        }

        return native;
    }

    /// <summary>Hands the material's properties to the program as uniforms of the same names.</summary>
    public static void Apply(NativeShader shader, Material material)
    {
        foreach (var (name, value) in material.Ints)
        {
            var loc = shader.Location(name);
            if (loc >= 0)
            {
                Raylib.SetShaderValue(shader.Shader, loc, value, ShaderUniformDataType.Int);
            }
        }

        foreach (var (name, value) in material.Floats)
        {
            var loc = shader.Location(name);
            if (loc >= 0)
            {
                Raylib.SetShaderValue(shader.Shader, loc, value, ShaderUniformDataType.Float);
            }
        }

        foreach (var (name, c) in material.Colors)
        {
            var loc = shader.Location(name);
            if (loc >= 0)
            {
                Raylib.SetShaderValue(shader.Shader, loc, new System.Numerics.Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
            }
        }
    }

    public void Dispose()
    {
        Flash.Dispose();
        foreach (var s in _custom.Values)
        {
            s?.Dispose();
        }

        _custom.Clear();
    }
}
