using System.Security.Cryptography;
using System.Text;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;

namespace HotBag.Launcher.Tests.Update;

/// <summary>A folder published as the build publishes one: the files, files.txt and files.txt.sig signed by a key.</summary>
internal static class SignedRelease
{
    public static readonly DateTimeOffset Built = new(2025, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Writes the release into <paramref name="folder"/> and returns its files.txt.</summary>
    public static string Write(string folder, (string Path, byte[] Bytes)[] files, long version, ECDsa key, DateTimeOffset? built = null)
    {
        var manifest = UpdateWorld.WriteFolder(folder, files);
        var header = SignedManifest.Create(Encoding.UTF8.GetBytes(manifest), files.Select(f => KeyValuePair.Create(f.Path, f.Bytes)), version, built ?? Built);
        UpdateWorld.Write(folder, "files.txt.sig", header.SignedBy(key));
        return manifest;
    }

    /// <summary>The whole files.txt.sig, signed as the build signs it.</summary>
    public static byte[] SignedBy(this SignedManifest header, ECDsa key) => header.WithSignature(DeterministicSigner.Sign(header.Header, key));
}
