/*
 * Checks the parts of publishing that need no real player build. The command tests run
 * PublishCommand with arguments it must refuse, then look at the message and at what is on disk.
 * The README test reads PlayerReadme's text for each runtime. The licence tests use Package and
 * Player to build a small NuGet folder and a published player's folder, which Licences.Write then
 * reads. Everything is created under one temporary root that Dispose deletes.
 */
using HotBag.Tool.Build;
using HotBag.Tool.Commands;
using HotBag.Tool.Publish;

namespace HotBag.Tool.Tests;

/// <summary>hotbag publish's checks and its licences and README; the published player itself runs in the end-to-end tests.</summary>
public sealed class PublishTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("hotbag-publish-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void An_unknown_runtime_is_refused_in_one_line_before_any_work()
    {
        var (code, _, error) = Hotbag.Run(PublishCommand.Create(), "publish", "--runtime", "linux-arm", "--output", Path.Combine(_root, "out"));

        Assert.NotEqual(0, code);
        Assert.Contains("linux-arm", error, StringComparison.Ordinal);
        // The output folder must not even have been created, which shows that the refusal came
        // before any work.
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }

    [Fact]
    public void A_folder_holding_other_files_is_not_published_into_and_keeps_them()
    {
        var output = Directory.CreateDirectory(Path.Combine(_root, "documents")).FullName;
        File.WriteAllText(Path.Combine(output, "notes.txt"), "mine");

        // The projects and the content are the repository's real ones, so the stray file in the
        // output folder is what stops the command.
        var (code, _, error) = Hotbag.Run(PublishCommand.Create(), "publish", "--runtime", "linux-x64", "--output", output,
            "--project", Repository.HotFixProject, "--player", Path.Combine(Repository.Root, "src", "Player", "HotBag.Player.csproj"),
            "--content", Repository.Content, "--server", Path.Combine(_root, "server"), "--key", Path.Combine(_root, "key.pem"));

        Assert.Equal(1, code);
        Assert.Equal($"hotbag publish: {output}: the folder holds other files; publish into a new folder or an earlier publish\n", error);
        // The folder must hold exactly the file it held before, with nothing added or removed.
        Assert.Equal(["notes.txt"], Directory.GetFiles(output).Select(Path.GetFileName));
        // The server folder is another output of a publish, so its absence shows that the content
        // build had not run.
        Assert.False(Directory.Exists(Path.Combine(_root, "server")));
    }

    [Fact]
    public void Outside_the_repository_the_missing_player_project_is_named()
    {
        // The player project is given as a path that doesn't exist, which stands for running the
        // tool away from the repository.
        var (code, _, error) = Hotbag.Run(PublishCommand.Create(), "publish", "--runtime", "win-x64", "--output", Path.Combine(_root, "out"),
            "--player", Path.Combine(_root, "nowhere", "HotBag.Player.csproj"));

        Assert.Equal(1, code);
        Assert.StartsWith($"hotbag publish: {Path.Combine(_root, "nowhere", "HotBag.Player.csproj")}: the player project is missing", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("linux-x64", "./hotbag-player", "~/.local/share/HotBag")]
    [InlineData("win-x64", "hotbag-player.exe", @"%LOCALAPPDATA%\HotBag")]
    [InlineData("osx-arm64", "codesign --force -s - hotbag-player", "~/Library/Application Support/HotBag")]
    public void The_players_readme_says_how_to_start_it_on_its_system_and_where_it_keeps_its_data(string runtime, string start, string data)
    {
        var text = PlayerReadme.Text(runtime);

        Assert.Contains(start, text, StringComparison.Ordinal);
        Assert.Contains(data, text, StringComparison.Ordinal);
        Assert.Contains("licences/", text, StringComparison.Ordinal);
        // Checked in both directions: the signing step must be in the macOS text and must not
        // appear in the others.
        Assert.Equal(runtime == "osx-arm64", text.Contains("codesign", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_shipped_library_brings_its_own_licence_file_or_the_one_kept_for_it()
    {
        // Three sources of a licence are covered. Bouncy.Lib brings its own file, Raylib-cs has
        // none and gets the text kept with the tool, and the runtime pack brings a licence and
        // third-party notices.
        var packages = Package("bouncy.lib", "2.0.0", ("LICENSE.md", "bouncy licence"));
        Package("raylib-cs", "7.0.2");
        Package("microsoft.netcore.app.runtime.linux-x64", "10.0.12", ("LICENSE.TXT", "runtime licence"), ("THIRD-PARTY-NOTICES.TXT", "runtime notices"));
        // The dependency file spells the names with capitals while the package folders are lower
        // case, as NuGet keeps them, so the lookup has to bridge the two. The licence files take
        // the dependency file's spelling.
        var player = Player(packages, "Bouncy.Lib/2.0.0", "Raylib-cs/7.0.2");
        Directory.CreateDirectory(Path.Combine(player, "fonts"));
        // A font's licence is found by its file name: LICENSE-wqy-microhei.txt ends up as
        // font-wqy-microhei.txt.
        File.WriteAllText(Path.Combine(player, "fonts", "LICENSE-wqy-microhei.txt"), "Apache");

        var written = Licences.Write(player, Path.Combine(_root, "project.assets.json"));

        // HotBag.Engine is in the dependency file too, but as a project and not a package, so it
        // gets no licence file.
        Assert.Equal(["Bouncy.Lib.txt", "Raylib-cs.txt", "dotnet-runtime-third-party-notices.txt", "dotnet-runtime.txt", "font-wqy-microhei.txt"], written.Order(StringComparer.Ordinal));
        var folder = Path.Combine(player, "licences");
        Assert.Equal("bouncy licence", File.ReadAllText(Path.Combine(folder, "Bouncy.Lib.txt")));
        Assert.Contains("Ramon Santamaria", File.ReadAllText(Path.Combine(folder, "Raylib-cs.txt")), StringComparison.Ordinal);
        Assert.Equal("runtime notices", File.ReadAllText(Path.Combine(folder, "dotnet-runtime-third-party-notices.txt")));
    }

    [Fact]
    public void A_shipped_library_without_any_licence_text_stops_the_publish_naming_it()
    {
        // This package has only its nuspec, which names MIT. A licence expression is not a licence
        // text, so the publish must still stop.
        var packages = Package("quiet.lib", "1.0.0");
        Package("microsoft.netcore.app.runtime.linux-x64", "10.0.12", ("LICENSE.TXT", "runtime licence"));
        var player = Player(packages, "Quiet.Lib/1.0.0");

        var e = Assert.Throws<BuildException>(() => Licences.Write(player, Path.Combine(_root, "project.assets.json")));

        Assert.Equal("Quiet.Lib 1.0.0 ships with the player but has no licence text: add it as src/Tool/Publish/Licences/Quiet.Lib.txt", e.Message);
    }

    /// <summary>A package in a NuGet package folder of this test, with the given files; returns the folder.</summary>
    private string Package(string id, string version, params (string Name, string Text)[] files)
    {
        // Each call adds to the same packages folder, so a test needs the returned path from only
        // one of them.
        var packages = Path.Combine(_root, "packages");
        var folder = Directory.CreateDirectory(Path.Combine(packages, id, version)).FullName;
        File.WriteAllText(Path.Combine(folder, id + ".nuspec"), """<?xml version="1.0"?><package><metadata><license type="expression">MIT</license></metadata></package>""");
        foreach (var (name, text) in files)
        {
            File.WriteAllText(Path.Combine(folder, name), text);
        }

        return packages;
    }

    /// <summary>A published player's folder whose dependency file names the packages and the linux-x64 runtime pack.</summary>
    private string Player(string packages, params string[] libraries)
    {
        var player = Directory.CreateDirectory(Path.Combine(_root, "player")).FullName;
        // Besides the given libraries, the list gets a runtime pack and a project, so that the
        // code under test has to tell the entry types apart.
        var entries = libraries.Select(l => $"\"{l}\": {{ \"type\": \"package\" }}")
            .Append("\"runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.12\": { \"type\": \"runtimepack\" }")
            .Append("\"HotBag.Engine/1.0.0\": { \"type\": \"project\" }");
        File.WriteAllText(Path.Combine(player, "hotbag-player.deps.json"), $"{{ \"libraries\": {{ {string.Join(", ", entries)} }} }}");
        // Backslashes are doubled because a Windows path would otherwise be invalid inside a JSON
        // string. The file lies beside the player folder, so it isn't one of the published files.
        File.WriteAllText(Path.Combine(_root, "project.assets.json"), $"{{ \"packageFolders\": {{ \"{packages.Replace("\\", "\\\\", StringComparison.Ordinal)}/\": {{}} }} }}");
        return player;
    }
}
