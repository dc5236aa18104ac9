namespace HotBag.Tool.Build;

/// <summary>What a content build wrote.</summary>
public sealed record BuildResult(IReadOnlyList<string> Bundles, IReadOnlyList<string> PackageFiles, IReadOnlyList<string> ServerFiles, string TrustKey);
