using System.Security.Cryptography;
using System.Text;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;
using HotBag.Tool.Commands;

namespace HotBag.Tool.Watch;

/// <summary>
/// Puts a freshly compiled logic where the player loads it: the image, its symbols and its signature in the
/// package's StreamingAssets/ and the server folder's assets/, with their lines of both files.txt brought up to
/// date and both files.txt.sig signed again under the next content version, so the package stays what a build of
/// the same sources makes. A copy also goes to the run's own folder,
/// for the content builds that follow.
/// </summary>
internal sealed class LogicOutput
{
    private readonly string[] _folders;
    private readonly string _server;

    public LogicOutput(RunFolders paths)
    {
        _server = paths.Server;
        _folders = [Path.Combine(paths.Package, HotBagConfig.AssetDir), Path.Combine(paths.Server, "assets")];
        Copy = Path.Combine(paths.Root, "logic", ContentBuilder.HotFixName + ".dll");
    }

    /// <summary>The last image written, as a file the content build can take.</summary>
    public string Copy { get; }

    /// <param name="key">Signs the image's signature's manifest again.</param>
    public void Write(byte[] image, byte[] symbols, byte[] signature, ECDsa key)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [ContentBuilder.HotFixName + ".dll"] = image,
            [ContentBuilder.HotFixName + ".dll" + CodeSignature.Extension] = signature,
            [ContentBuilder.HotFixName + ".pdb"] = symbols,
        };
        var copy = new OutputFolder(Path.GetDirectoryName(Copy)!, [], [], null);
        copy.Write(Path.GetFileName(Copy), image);
        copy.Write(Path.GetFileName(Path.ChangeExtension(Copy, ".pdb")), symbols);
        foreach (var folder in _folders)
        {
            var output = new OutputFolder(folder, [], [], null);
            foreach (var (name, bytes) in files)
            {
                output.Write(name, bytes);
            }

            output.Write(HotBagConfig.ConfigName, Relist(Path.Combine(folder, HotBagConfig.ConfigName), files));
        }

        // Both folders list the same files, so one signature, made over the server folder's, serves both.
        var manifest = File.ReadAllBytes(Path.Combine(_server, "assets", HotBagConfig.ConfigName));
        var manifestSignature = ManifestRelease.SignInPlace(_server, manifest, key);
        foreach (var folder in _folders)
        {
            new OutputFolder(folder, [], [], null).Write(LauncherFiles.ManifestSignature, manifestSignature);
        }
    }

    // The manifest with the lines of these files replaced (or added), in the manifest's path order.
    private static byte[] Relist(string manifest, SortedDictionary<string, byte[]> files)
    {
        var lines = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(manifest))
        {
            foreach (var line in File.ReadAllLines(manifest).Where(l => l.Contains('|', StringComparison.Ordinal)))
            {
                lines[line[..line.IndexOf('|', StringComparison.Ordinal)]] = line;
            }
        }

        foreach (var (name, bytes) in files)
        {
            lines[name] = name + "|" + Convert.ToHexStringLower(MD5.HashData(bytes));
        }

        return Encoding.UTF8.GetBytes(string.Concat(lines.Values.Select(l => l + "\n")));
    }
}
