/*
 * Builds the same content folder twice, changing something in between, and checks which package
 * files survive, are rewritten or disappear. The folder's Log is the second source of evidence,
 * since packed bundles and totals are reported there; tests clear it between builds so that only
 * the second one counts. The last two tests cover ports: how a server port spreads through the
 * written settings, and how the debug port is worked out from it.
 */
using System.Text.Json.Nodes;
using HotBag.Launcher.Settings;
using HotBag.Tool.Build;

namespace HotBag.Tool.Tests;

/// <summary>A build into a package folder that an earlier build made: what it keeps, what it makes again, what it removes.</summary>
[Collection(BuildCollection.Name)]
public sealed class RebuildTests(HotFixAssemblyFixture hotFix) : IDisposable
{
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Streaming => Path.Combine(_folder.Package, "StreamingAssets");

    /// <summary>
    /// With false, the record of the last build is deleted, so the second build has to tell the
    /// launcher's files from its own leftovers without it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_launchers_own_files_in_the_package_survive_a_rebuild(bool recordKept)
    {
        _folder.Build(hotFix.AssemblyPath);
        foreach (var name in new[] { LauncherFiles.Save, LauncherFiles.SaveBackup, LauncherFiles.SaveDamaged })
        {
            File.WriteAllText(Path.Combine(Streaming, name), "the player's " + name);
        }

        File.WriteAllText(Path.Combine(Streaming, "files.txt.sig"), "signature");
        if (!recordKept)
        {
            BuildState.Delete(_folder.Package);
        }

        // Removing the bundle's source turns its packed file into a leftover that the next build
        // must delete.
        Directory.Delete(Path.Combine(_folder.Content, "bundles", "fx"), recursive: true);
        // Hero becomes a bare node that refers to no asset, so the content still builds without
        // the fx bundle.
        _folder.Write("bundles/hero/Hero.json", """{ "roots": [ { "name": "Hero" } ] }""");
        _folder.Build(hotFix.AssemblyPath);

        Assert.Equal("the player's gamesave.txt", File.ReadAllText(Path.Combine(Streaming, "gamesave.txt")));
        Assert.Equal("the player's gamesave.txt.bak", File.ReadAllText(Path.Combine(Streaming, "gamesave.txt.bak")));
        Assert.Equal("the player's gamesave.txt.damaged", File.ReadAllText(Path.Combine(Streaming, "gamesave.txt.damaged")));
        Assert.True(File.Exists(Path.Combine(Streaming, "files.txt.sig")));
        Assert.False(File.Exists(Path.Combine(Streaming, "fx.vexil3d")));
    }

    [Fact]
    public void A_file_the_logic_wrote_into_the_package_stays_when_the_last_build_is_known()
    {
        _folder.Build(hotFix.AssemblyPath);
        // No build makes a file of this name, so the second build can see from its record that the
        // file isn't its own.
        File.WriteAllText(Path.Combine(Streaming, "scores.tbl"), "written by the game");

        _folder.Build(hotFix.AssemblyPath);

        Assert.True(File.Exists(Path.Combine(Streaming, "scores.tbl")));
    }

    [Fact]
    public void An_unchanged_rebuild_packs_nothing_and_rewrites_no_file()
    {
        _folder.Build(hotFix.AssemblyPath);
        var written = Directory.EnumerateFiles(_folder.Package, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        _folder.Log.Clear();

        _folder.Build(hotFix.AssemblyPath);

        // Each packed bundle logs a line such as "  [1/2] fx.vexil3d: 3 assets", so no such line
        // means that nothing was packed.
        Assert.DoesNotContain(_folder.Log, l => l.StartsWith("  [", StringComparison.Ordinal));
        Assert.Contains(_folder.Log, l => l.StartsWith("built 2 bundles (0 packed, 2 unchanged)", StringComparison.Ordinal) && l.Contains("0 changed), server folder", StringComparison.Ordinal));
        // A file that had been deleted would fail here as well, because the write time reported
        // for a missing file is a fixed date in 1601.
        Assert.All(written, w => Assert.Equal(w.Value, File.GetLastWriteTimeUtc(w.Key)));
    }

    [Fact]
    public void A_changed_bundle_is_the_only_one_packed_again()
    {
        _folder.Build(hotFix.AssemblyPath);
        _folder.Log.Clear();

        _folder.Write("bundles/fx/Flash.frag", "void main() { }");
        _folder.Build(hotFix.AssemblyPath);

        // The line still says 1/2, so the counter gives the bundle's place among both bundles and
        // not among those packed.
        Assert.Equal(["  [1/2] fx.vexil3d: 3 assets"], _folder.Log.Where(l => l.StartsWith("  [", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_server_port_reaches_the_bootstrap_file_the_configuration_and_the_picker()
    {
        // Only resUrl should take the new port. The other two addresses must come through
        // unchanged, even newAppUrl, which has port 8006 as well but on another host.
        _folder.Write("server/config.json", """{ "version": "1.0.0", "serverUrl": "http://127.0.0.1:5101/gs", "resUrl": "http://127.0.0.1:8006/", "newAppUrl": "http://cdn.example.com:8006/app" }""");

        new ContentBuilder(_folder.Options(hotFix.AssemblyPath) with { ServerPort = 9123, DebugPort = 57117 }, _folder.Log.Add).Build();

        var info = JsonNode.Parse(File.ReadAllText(Path.Combine(Streaming, "info.json")))!;
        Assert.Equal("http://127.0.0.1:9123/config.json", info["AndroidUrl"]!.GetValue<string>());
        Assert.Equal("http://127.0.0.1:9123/config.json", info["IOSUrl"]!.GetValue<string>());
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(_folder.Server, "config.json")))!;
        Assert.Equal("http://127.0.0.1:9123/", config["resUrl"]!.GetValue<string>());
        Assert.Equal("http://127.0.0.1:5101/gs", config["serverUrl"]!.GetValue<string>());
        Assert.Equal("http://cdn.example.com:8006/app", config["newAppUrl"]!.GetValue<string>());
        var settings = PackageSettings.Load(Path.Combine(_folder.Package, PackageSettings.FileName));
        Assert.Equal("http://127.0.0.1:9123/", settings.Servers.Res(2));
        Assert.Equal("http://127.0.0.1:9123/", settings.Servers.Res(3));
        Assert.Equal(57117, settings.Debug.Port);
    }

    /// <summary>
    /// The debug port is the server port plus 47994: 8006 gives 56000 and 17541 gives 65535, the
    /// highest port there is. One more wraps round to 1024, which keeps the result out of the ports
    /// below that.
    /// </summary>
    [Theory]
    [InlineData(8006, 56000)]
    [InlineData(8007, 56001)]
    [InlineData(17541, 65535)]
    [InlineData(17542, 1024)]
    [InlineData(1, 47995)]
    public void The_debug_port_of_a_run_moves_with_its_server_port(int serverPort, int debugPort)
    {
        Assert.Equal(debugPort, ResourceServerPort.DebugPortFor(serverPort));
    }
}
