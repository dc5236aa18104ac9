namespace HotBag.Launcher.Update;

/// <summary>What a signed manifest vouches for about one listed file: its size in bytes and its SHA-256 (lower-case hexadecimal).</summary>
public readonly record struct SignedFile(long Size, string Sha256);
