using Raylib_cs;

namespace HotBag.Window;

/// <summary>A compiled GPU program with its uniform locations looked up once; freed on dispose.</summary>
internal sealed class NativeShader : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private bool _disposed;

    private NativeShader(Shader shader) => Shader = shader;

    public Shader Shader { get; }

    /// <summary>Compiles a fragment program over raylib's default vertex program. A failed compile throws.</summary>
    public static NativeShader Compile(string name, string fragmentSource)
    {
        RaylibLog.ClearWarning();
        var shader = Raylib.LoadShaderFromMemory(null, fragmentSource);
        // On a failed compile raylib logs a warning and hands back its default program.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException(RaylibLog.Failure($"shader '{name}' did not compile"));
        }

        return new NativeShader(shader);
    }

    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out var loc))
        {
            loc = Raylib.GetShaderLocation(Shader, uniform);
            _locations[uniform] = loc;
        }

        return loc;
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            Raylib.UnloadShader(Shader);
        }
    }
}
