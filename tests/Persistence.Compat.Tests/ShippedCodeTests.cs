/*
 * Reads the assembly references of the launcher's own assembly and fails if the binary formatter's
 * assembly is among them.
 */
using HotBag.Launcher.Persistence;

namespace HotBag.Persistence.Compat.Tests;

public sealed class ShippedCodeTests
{
    [Fact]
    public void TheLauncherNeverReferencesTheBinaryFormatter()
    {
        var references = typeof(GameSaveData).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();

        Assert.DoesNotContain("System.Runtime.Serialization.Formatters", references);
    }
}
