using HotBag.Tool.Build;

namespace HotBag.Tool.Commands;

/// <summary>
/// The folders and ports of one local run: its own package, server and data folders and its own debug port, all
/// derived from the resource server's port unless the options name them, so runs on different ports never
/// share a file or a port.
/// </summary>
internal sealed record RunFolders(string Root, int Port, int DebugPort)
{
    public string Package => Path.Combine(Root, "package");

    public string Server => Path.Combine(Root, "server");

    /// <summary>The player's per-user data folder: its data directory, log and SDK sessions.</summary>
    public string Data => Path.Combine(Root, "data");

    public static RunFolders For(string repository, string kind, string? output, int port, int? debugPort) =>
        new(Path.GetFullPath(output ?? Path.Combine(repository, "build", $"{kind}-{port}")), port, debugPort ?? ResourceServerPort.DebugPortFor(port));
}
