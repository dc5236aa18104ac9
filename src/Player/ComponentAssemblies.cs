using System.Reflection;

namespace HotBag.Player;

/// <summary>
/// Scenes name component types of HotBag assemblies that the player ships but whose code it never calls (the
/// launcher's tools, for example). The type lookup sees only loaded assemblies, so they are loaded up front.
/// </summary>
internal static class ComponentAssemblies
{
    public static void LoadAll()
    {
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "HotBag.*.dll"))
        {
            Assembly.Load(AssemblyName.GetAssemblyName(file));
        }
    }
}
