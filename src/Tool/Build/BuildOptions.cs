namespace HotBag.Tool.Build;

/// <summary>What one content build reads and where it writes.</summary>
public sealed record BuildOptions
{
    /// <summary>The authored content folder (bundles/, Resources/, Scenes/, settings.json, info.json, server/config.json).</summary>
    public required string ContentFolder { get; init; }

    /// <summary>Receives StreamingAssets/, Resources/, Scenes/ and settings.json.</summary>
    public required string PackageFolder { get; init; }

    /// <summary>Receives config.json and assets/.</summary>
    public required string ServerFolder { get; init; }

    /// <summary>The hot-fix project to compile; ignored when <see cref="HotFixAssembly"/> is set.</summary>
    public string? HotFixProject { get; init; }

    /// <summary>An already compiled hot-fix assembly (its .pdb beside it is taken too).</summary>
    public string? HotFixAssembly { get; init; }

    public string Configuration { get; init; } = "Release";

    /// <summary>The signed manifest's content version; null counts on from the server folder's previous one.</summary>
    public long? ContentVersion { get; init; }

    /// <summary>The signed manifest's build time; null takes $SOURCE_DATE_EPOCH, else the newest input's modification time.</summary>
    public DateTimeOffset? BuildTime { get; init; }

    /// <summary>The private signing key (PEM), created when missing.</summary>
    public required string SigningKeyPath { get; init; }

    /// <summary>Serve the package from this port of the local resource server (see <see cref="ResourceServerPort"/>).</summary>
    public int? ServerPort { get; init; }

    /// <summary>The debug service's port written into the package settings.</summary>
    public int? DebugPort { get; init; }

    /// <summary>The digest of every input of this build, recorded so that the next one can tell nothing changed.</summary>
    public string? InputsDigest { get; init; }
}
