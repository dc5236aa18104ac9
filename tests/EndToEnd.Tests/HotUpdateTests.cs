/*
 * Plays one installation through two releases and compares the requests of its second start with
 * the difference between their manifests. Release 2 is compiled from altered copies of the
 * sources, while the shared release 1 build is only read. Both starts use the same package and
 * persistent folders, and nginx keeps serving the same path while its content is swapped in
 * between. The order matters: the first game must be closed and the request count noted before
 * release 2 takes its place.
 */
using System.Text.RegularExpressions;
using HotBag.Engine.UI;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;

namespace HotBag.EndToEnd.Tests;

/// <summary>
/// A hot update as the README shows it: release 2 changes the game's logic and one bundle (the slime's colour
/// and speed); the player installed with release 1 starts again against nginx, fetches exactly what changed
/// while the welcome view counts the downloads, and runs release 2.
/// </summary>
[Collection(GameCollection.Name)]
public sealed partial class HotUpdateTests(BuiltGame built) : IDisposable
{
    /// <summary>
    /// Holds the installation, the served files and the release 2 sources and output, so deleting
    /// it removes all the test wrote itself.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-hot-update-").FullName.Replace('\\', '/');

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_second_start_fetches_the_configuration_the_manifest_and_exactly_the_changed_files()
    {
        var served = _folder + "/served";
        // Copies, because the built game is shared by the whole collection and must stay as it
        // was.
        BuiltGame.Copy(built.Package, _folder + "/package");
        BuiltGame.Copy(built.Server, served);
        var release2 = BuildRelease2();
        using var nginx = LoopbackNginx.Start(served);
        PlayedGame.Configure(served, nginx.BaseUrl, channel: 0);

        // Disposed before the swap; the persistent folder it leaves behind is what makes the next
        // start an update and not a fresh installation.
        using (var first = new PlayedGame(_folder + "/package", _folder + "/persistent", nginx.BaseUrl + "config.json"))
        {
            first.Title();
            Assert.True(first.Host.Capture.Contains("game: LANTERN CRAWL logic 1 started on channel 0"));
        }

        var before = nginx.Requests.Count;
        // Emptied first so that no file of release 1 lingers and gets served beside release 2.
        Directory.Delete(served, recursive: true);
        BuiltGame.Copy(release2, served);
        // Repeated because the folder set up by the first call has just been replaced.
        PlayedGame.Configure(served, nginx.BaseUrl, channel: 0);
        var changed = Changed(built.Server + "/assets/files.txt", release2 + "/assets/files.txt");
        // One altered bundle source gives one changed bundle; the new logic changes the assembly,
        // its symbols and the signature made over it. The fixed list also catches a build that
        // changes unrelated files.
        Assert.Equal(["game/monsters.vexil3d", "tovrelhot.dll", "tovrelhot.dll.sig", "tovrelhot.pdb"], changed);

        using var second = new PlayedGame(_folder + "/package", _folder + "/persistent", nginx.BaseUrl + "config.json");
        var shown = new HashSet<string>(StringComparer.Ordinal);
        // The condition also collects each status text as it passes, since the count is replaced
        // while frames run. It ends when the title's Start button can be clicked.
        Assert.True(second.RunUntil(() =>
        {
            if (second.Game.Find("Textmsg")?.GetComponent<Label>()?.Text is { } status)
            {
                shown.Add(status);
            }

            return second.Game.Find("Start")?.GetComponent<Button>() is { Interactable: true };
        }));

        Assert.Contains(shown, s => UpdateStatus().IsMatch(s));
        Assert.True(second.Host.Capture.Contains("game: LANTERN CRAWL logic 2 started on channel 0"));
        Assert.Equal(File.ReadAllBytes(release2 + "/assets/game/monsters.vexil3d"), File.ReadAllBytes(HotBagConfig.DataPath + "game/monsters.vexil3d"));
        // The manifest's signature is expected only if the build produced one.
        string[] manifest = File.Exists(release2 + "/assets/files.txt.sig") ? ["/assets/files.txt", "/assets/files.txt.sig"] : ["/assets/files.txt"];
        // Both lists are sorted, so download order is free, but an extra, missing or repeated
        // request fails. Four changed files make six requests, or seven with a manifest signature.
        var expected = new[] { "/config.json" }.Concat(manifest).Concat(changed.Select(f => "/assets/" + f)).Order(StringComparer.Ordinal);
        // Skips the first start's requests and takes the second word of each line, the path.
        var requested = nginx.Requests.Skip(before).Select(line => line.Split(' ')[1]).Order(StringComparer.Ordinal);
        Assert.Equal(expected, requested);
    }

    // Release 2: the logic's edition raised, and the slime tinted violet and made faster, in copies of the sources.
    private string BuildRelease2()
    {
        var content = _folder + "/content-2";
        BuiltGame.Copy(BuiltGame.Content, content);
        var slime = content + "/bundles/game/monsters/Slime.json";
        // Replace leaves the text as it is when nothing matches; the bundle would then be missing
        // from the changed list.
        File.WriteAllText(slime, File.ReadAllText(slime).Replace("#7BDC6B", "#C46BDC", StringComparison.Ordinal).Replace("\"V1\": 1.7", "\"V1\": 2.6", StringComparison.Ordinal));

        var logic = _folder + "/game-2";
        var sources = Path.Combine(BuiltGame.Root, "src", "Game");
        // Generated sources under obj would clash with those the new build generates for itself.
        foreach (var file in Directory.EnumerateFiles(sources, "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal)))
        {
            var target = Path.Combine(logic, Path.GetRelativePath(sources, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var info = logic + "/GameInfo.cs";
        File.WriteAllText(info, File.ReadAllText(info).Replace("LogicEdition = 1;", "LogicEdition = 2;", StringComparison.Ordinal));
        // The copy lies outside the repository, so paths relative to src/Game are made absolute:
        // "..\X" becomes "X" under the repository's src folder.
        var project = File.ReadAllText(Path.Combine(sources, "tovrelhot.csproj")).Replace("..\\", Path.Combine(BuiltGame.Root, "src") + "/", StringComparison.Ordinal);
        File.WriteAllText(logic + "/tovrelhot.csproj", project);
        // MSBuild looks for the two props files from the project folder upwards and would not find
        // the repository's from here.
        File.Copy(Path.Combine(BuiltGame.Root, "Directory.Build.props"), logic + "/Directory.Build.props");
        File.Copy(Path.Combine(BuiltGame.Root, "Directory.Packages.props"), logic + "/Directory.Packages.props");
        File.Copy(Path.Combine(BuiltGame.Root, "BannedSymbols.txt"), logic + "/BannedSymbols.txt");
        var assembly = HotFixCompiler.Build(logic + "/tovrelhot.csproj", "Release", _ => { });
        // Published as a release is: built over the previous server folder, so its content version counts on.
        BuiltGame.Copy(built.Server, _folder + "/server-2");
        // Signs with the same key as release 1. The package folder is a by-product; only the
        // server folder is used.
        built.Build(content, _folder + "/package-2", _folder + "/server-2", assembly);
        return _folder + "/server-2";
    }

    // The files whose digest differs between two manifests, or that only the newer one lists.
    private static string[] Changed(string older, string newer)
    {
        // Manifest lines read "path|digest". With "a|1" and "b|2" before, and "a|1", "b|3" and
        // "c|4" after, the result is b and c; a file that only the older manifest lists is not
        // reported.
        var old = File.ReadAllLines(older).Select(l => l.Split('|')).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        return [.. File.ReadAllLines(newer).Select(l => l.Split('|')).Where(p => !old.TryGetValue(p[0], out var digest) || digest != p[1]).Select(p => p[0]).Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// Matches a whole status line with its two counts, such as "正在更新资源(1/4)".
    /// </summary>
    [GeneratedRegex(@"^正在更新资源\(\d+/\d+\)$")]
    private static partial Regex UpdateStatus();
}
