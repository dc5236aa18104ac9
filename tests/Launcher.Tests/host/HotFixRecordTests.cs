/*
 * Checks that classes defined in hot-fix code can be written to and read from save files, and that
 * this permission ends with their load context. The constructor prepares a host and a signed
 * release copy, but each test calls InitializeIL itself because the load mode matters. The save
 * file lies in the setup's folder and goes away with it.
 */
using System.Runtime.Loader;
using System.Runtime.Serialization;
using HotBag.Launcher.Host;
using HotBag.Launcher.Persistence;

namespace HotBag.Launcher.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class HotFixRecordTests : IDisposable
{
    private readonly HostSetup _setup = new();
    private readonly ILManager _host;

    public HotFixRecordTests()
    {
        _host = _setup.AddHost();
        _setup.Install("Full");
    }

    public void Dispose() => _setup.Dispose();

    [Fact]
    public void The_loaded_hot_fix_logic_saves_and_reads_its_own_records_without_registering_them()
    {
        var path = _setup.Folder + "/progress.bytes";
        _host.InitializeIL(false);

        _host.appdomain!.Invoke("hotfix.Progress", "save", null, path);
        var read = _host.appdomain.FindMethod("hotfix.Progress", "read", 1)!.Invoke(null, [path]);

        Assert.Equal("forest 7 3", read);
    }

    [Fact]
    public void Its_records_stop_being_allowed_when_its_context_unloads()
    {
        // Debug-mode loads, which the author's reloads replace, are the unloadable ones.
        var path = _setup.Folder + "/progress.bytes";
        _setup.Install("Full", debug: true);
        _host.InitializeIL(true);
        var domain = _host.appdomain!;
        domain.Invoke("hotfix.Progress", "save", null, path);
        // Taken before the next InitializeIL, which replaces the host's appdomain.
        var context = AssemblyLoadContext.GetLoadContext(domain.Assemblies[0])!;

        // Two loads now define hotfix.Progress, and the file written by the first must still be
        // readable.
        _host.InitializeIL(true);
        Assert.NotNull(GameSaveData.readTable(path));
        // The checks follow at once, so the old types must be dropped during this call, not at a
        // later garbage collection.
        context.Unload();

        // The new load's classes of the same names stay allowed; only the unloaded ones go.
        Assert.Equal("forest 7 3", _host.appdomain!.FindMethod("hotfix.Progress", "read", 1)!.Invoke(null, [path]));
        // Types of equal name from two contexts are different Type objects, so this proves the
        // record was built from the current load.
        Assert.Same(_host.appdomain.LoadedTypes["hotfix.Progress"].ReflectionType, GameSaveData.readTable(path)!.GetType());

        // With the last load gone, no class of that name is allowed, and reading the same file
        // must fail naming it.
        AssemblyLoadContext.GetLoadContext(_host.appdomain.Assemblies[0])!.Unload();
        var refused = Assert.Throws<SerializationException>(() => GameSaveData.readTable(path));
        Assert.Contains("hotfix.Progress", refused.Message, StringComparison.Ordinal);
    }
}
