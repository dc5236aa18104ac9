namespace HotBag.Launcher.Host;

/// <summary>Decides whether a hot-fix image may reach the domain: its detached signature must verify against the trust key.</summary>
internal static class ImageTrust
{
    /// <summary>Null when trusted; otherwise why not, fit for the log (the key itself is never part of it).</summary>
    public static string? Check(string imagePath, byte[] image, string trustKey)
    {
        var sigPath = imagePath + CodeSignature.Extension;
        if (string.IsNullOrWhiteSpace(trustKey))
        {
            return "the package settings carry no trust key, so no code can be trusted";
        }

        byte[] signature;
        try
        {
            signature = File.ReadAllBytes(sigPath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return $"no signature file {sigPath}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the signature file {sigPath} cannot be read: {e.Message}";
        }

        return Check(sigPath, image, signature, trustKey);
    }

    /// <summary>As <see cref="Check(string, byte[], string)"/>, for an image and signature already read (<paramref name="sigName"/> names the signature in the reason).</summary>
    public static string? Check(string sigName, ReadOnlySpan<byte> image, ReadOnlySpan<byte> signature, string trustKey)
    {
        if (string.IsNullOrWhiteSpace(trustKey))
        {
            return "the package settings carry no trust key, so no code can be trusted";
        }

        if (signature.Length != 64)
        {
            return $"the signature file {sigName} is damaged ({signature.Length} bytes, a signature has 64)";
        }

        return CodeSignature.Verify(image, signature, trustKey)
            ? null
            : $"the signature in {sigName} does not match the image and the trust key";
    }
}
