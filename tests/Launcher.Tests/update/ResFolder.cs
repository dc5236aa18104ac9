/*
 * Builds a throwaway folder of bundles on disk: Bundle and Manifest fill a BundleWriter and pass
 * the packed bytes to Write, which puts them under Url. Names are joined to Url as they stand, so
 * callers spell out the extension. Dispose deletes the folder and all it holds.
 */
using System.Text;
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Bundles;

namespace HotBag.Launcher.Tests.Update;

/// <summary>A data folder of real bundles, packed with the writer the content build uses.</summary>
internal sealed class ResFolder : IDisposable
{
    /// <summary>
    /// The slash at the end lets a name be appended directly to Url, as Write and the expected
    /// messages do.
    /// </summary>
    public ResFolder() => Url = Directory.CreateTempSubdirectory("hotbag-res-").FullName.Replace('\\', '/') + "/";

    public string Url { get; }

    public static byte[] Png(int width, int height) => PngEncoder.Encode(width, height, Texture2D.Solid("p", width, height, Color.White).Pixels);

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A bundle with one text asset named after the bundle, plus whatever <paramref name="fill"/> adds.</summary>
    public void Bundle(string name, Action<BundleWriter>? fill = null)
    {
        var writer = new BundleWriter();
        writer.Add("name", AssetKind.Text, Utf8(name));
        fill?.Invoke(writer);
        Write(name, writer.ToArray());
    }

    public void Manifest(IEnumerable<KeyValuePair<string, string[]>> bundles, params string[] variants)
    {
        var writer = new BundleWriter();
        writer.Add(BundleManifest.AssetName, AssetKind.Manifest, new BundleManifest(bundles, variants).ToJson());
        Write("HotBagTemporary", writer.ToArray());
    }

    public void Write(string name, byte[] bytes)
    {
        var path = Url + name;
        // A name such as ui/main.vexil3d has a folder in it, which must exist before the file can
        // be written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose() => Directory.Delete(Url, recursive: true);
}
