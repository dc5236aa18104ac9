namespace HotBag.Launcher.Update;

/// <summary>One line of a files.txt manifest: a relative path and, when the line has one, its MD5 digest field.</summary>
public readonly record struct ManifestLine(string Path, string? Digest)
{
    /// <summary>The digest field trimmed of white space, as it is compared; null when the line has no second field.</summary>
    public string? TrimmedDigest => Digest?.Trim();
}
