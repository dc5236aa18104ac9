
using Xunit;

namespace HotBag.Testing;

/// <summary>A test against a real nginx. Skipped with a reason only outside CI and only when nginx is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute() => Skip = LoopbackNginx.SkipReason!;
}
