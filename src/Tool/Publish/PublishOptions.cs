namespace HotBag.Tool.Publish;

/// <summary>What one publish reads and where it writes.</summary>
public sealed record PublishOptions
{
    /// <summary>The runtimes a player is published for.</summary>
    public static readonly IReadOnlyList<string> Runtimes = ["linux-x64", "win-x64", "osx-arm64"];

    public required string Runtime { get; init; }

    /// <summary>Receives the player, its package in package/, the licences in licences/ and README.txt.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The authored content folder the package is built from.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>Receives the server folder of the same build, to deploy beside the player.</summary>
    public required string ServerFolder { get; init; }

    public required string HotFixProject { get; init; }

    public required string PlayerProject { get; init; }

    public required string SigningKeyPath { get; init; }

    /// <summary>
    /// The port of the local resource server the package's addresses name, where the content's own port (8006)
    /// is taken or another is wanted; null keeps the content's.
    /// </summary>
    public int? ServerPort { get; init; }

    public string ExecutableName => Runtime.StartsWith("win-", StringComparison.Ordinal) ? "hotbag-player.exe" : "hotbag-player";
}
