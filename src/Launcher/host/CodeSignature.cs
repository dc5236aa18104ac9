using System.Security.Cryptography;

namespace HotBag.Launcher.Host;

/// <summary>
/// Detached signatures of downloaded code: ECDSA P-256 over SHA-256 of the file's bytes, stored next to the
/// file as "&lt;name&gt;.dll.sig". The build signs (deterministically) with a private key kept outside the
/// repository; the package settings carry the public trust key (SubjectPublicKeyInfo, base64).
/// </summary>
public static class CodeSignature
{
    public const string Extension = ".sig";

    /// <summary>True when <paramref name="signature"/> was made over exactly <paramref name="image"/> by the trust key's owner.</summary>
    public static bool Verify(ReadOnlySpan<byte> image, ReadOnlySpan<byte> signature, string trustKeyBase64)
    {
        if (string.IsNullOrWhiteSpace(trustKeyBase64) || signature.Length != 64)
        {
            return false;
        }

        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(trustKeyBase64), out _);
            return key.KeySize == 256 && key.VerifyData(image, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicKeyBase64(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
