using System.Security.Cryptography;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;

namespace HotBag.Launcher.Tests.Update;

internal static class SignedManifestSigning
{
    /// <summary>The whole files.txt.sig, signed as the build signs it.</summary>
    public static byte[] SignedBy(this SignedManifest header, ECDsa key) => header.WithSignature(DeterministicSigner.Sign(header.Header, key));
}
