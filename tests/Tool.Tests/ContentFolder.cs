/*
 * Gives build tests a complete, valid input that they can then bend. The constructor writes the
 * content under a new temporary root; tests change it through Write or WriteBytes, run Build, and
 * read the outputs back with Snapshot. Content, both outputs and the signing key are siblings
 * under Root, so Dispose removes all of them at once.
 */
using System.Text;
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Tool.Build;

namespace HotBag.Tool.Tests;

/// <summary>A small authored content folder and the two output folders of its build, in a temporary folder.</summary>
internal sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// Writes input only: the package, server and keys folders do not exist until a build makes
    /// them. Tests rely on exact names and counts here, such as two bundles and five assets in
    /// hero, so adding a file changes their expectations.
    /// </summary>
    public ContentFolder()
    {
        Root = Directory.CreateTempSubdirectory("hotbag-build-").FullName;
        Write("settings.json", """{ "bagtype": 2, "developmentHost": "127.0.0.1" }""");
        Write("info.json", """{ "AndroidUrl": "http://127.0.0.1:8006/config.json", "IOSUrl": "http://127.0.0.1:8006/config.json" }""");
        Write("server/config.json", """{ "version": "1.0.0", "resUrl": "http://127.0.0.1:8006/" }""");
        Write("Scenes/Main.json", """{ "roots": [ { "name": "Camera" } ] }""");
        Write("Resources/view/View_Test.json", """{ "roots": [ { "name": "View_Test" } ] }""");
        Write("tables/levels.bin", "level table");
        Write("bundles/fx/bundle.json", """{ "pixelsPerUnit": 16 }""");
        WriteBytes("bundles/fx/Spark.png", Png(2, 2));
        // Just the "OggS" marker and three zero bytes, not playable sound; the build takes it as
        // an audio asset all the same.
        WriteBytes("bundles/fx/Beep.ogg", [.. "OggS"u8, 0, 0, 0]);
        Write("bundles/fx/Flash.frag", "void main() {}");
        Write("bundles/hero/bundle.json", """{ "assets": { "Hero.png": { "pivot": [0.5, 0] } } }""");
        WriteBytes("bundles/hero/Hero.png", Png(4, 4));
        WriteBytes("bundles/hero/frames/Run1.png", Png(4, 4));
        Write("bundles/hero/Hit.mat", """{ "shader": "HotBag/Sprite", "ints": { "_BeAttack": 1 } }""");
        Write("bundles/hero/Names.txt", "hero");
        // Holds three kinds of reference: a sprite of its own bundle, a sprite of fx, which makes
        // hero depend on that bundle, and a child object found by name. Assets are named without
        // their file extension.
        Write("bundles/hero/Hero.json", """
            { "roots": [ { "name": "Hero", "components": [ { "type": "HotBag.Tool.Tests.Holder", "fields": {
              "sprite": { "asset": "Hero" }, "spark": { "bundle": "fx", "asset": "Spark" }, "child": { "ref": "Gun" } } } ],
              "children": [ { "name": "Gun" } ] } ] }
            """);
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string Package => Path.Combine(Root, "package");

    public string Server => Path.Combine(Root, "server");

    /// <summary>
    /// Lies outside the content and both outputs, so no snapshot of them contains it and builds
    /// into other folders reuse it.
    /// </summary>
    public string Key => Path.Combine(Root, "keys", "signing-key.pem");

    /// <summary>
    /// Collects the lines of all builds run on this instance; clear it to look at one build alone.
    /// </summary>
    public List<string> Log { get; } = [];

    /// <summary>
    /// The pixels are all the same blue, so pictures differ only by size.
    /// </summary>
    public static byte[] Png(int width, int height) => PngEncoder.Encode(width, height, Texture2D.Solid("p", width, height, Color.Blue).Pixels);

    public void Write(string path, string text) => WriteBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Takes a path relative to Content, creates missing parent folders and overwrites an existing
    /// file, which is how tests replace the default input.
    /// </summary>
    public void WriteBytes(string path, byte[] bytes)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// A null package or server falls back to the default folder, but a null assembly is passed on
    /// and leads to compiling HotFixProject.
    /// </summary>
    public BuildOptions Options(string? assembly, string? package = null, string? server = null) => new()
    {
        ContentFolder = Content,
        PackageFolder = package ?? Package,
        ServerFolder = server ?? Server,
        HotFixAssembly = assembly,
        HotFixProject = Repository.HotFixProject,
        SigningKeyPath = Key,
    };

    public BuildResult Build(string? assembly, string? package = null, string? server = null) =>
        new ContentBuilder(Options(assembly, package, server), Log.Add).Build();

    /// <summary>Every file under a folder with its bytes, keyed by relative path.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
