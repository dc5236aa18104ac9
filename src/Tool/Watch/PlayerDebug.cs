using System.Diagnostics;
using System.Globalization;
using HotBag.Launcher.Host.Debugging;
using HotBag.Tool.Commands;

namespace HotBag.Tool.Watch;

/// <summary>
/// The watch's line to the running player: its debug service, found by the token file the player writes for
/// its port. Each request is one short connection, so a player that restarted is found again.
/// </summary>
internal sealed class PlayerDebug(int port)
{
    /// <summary>What a reload answered, and when it was sent.</summary>
    public sealed record Reload(DebugAnswer Answer, long SentAt)
    {
        /// <summary>A timing line of the answer ("reload-ms", "first-update-ms"), or null.</summary>
        public double? Milliseconds(string name) =>
            Answer.Body.FirstOrDefault(l => l.StartsWith(name + " ", StringComparison.Ordinal)) is { } line
            && double.TryParse(line[(name.Length + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : null;
    }

    public int Port => port;

    /// <summary>Whether the player's debug service has written its token file yet.</summary>
    public bool IsUp => File.Exists(DebugTokenFile.PathFor(port));

    public async Task<Reload> ReloadAsync(bool bundles, CancellationToken cancel)
    {
        using var client = await ConnectAsync(cancel).ConfigureAwait(false);
        var sent = Stopwatch.GetTimestamp();
        return new Reload(await client.SendAsync(bundles ? "reload bundles" : "reload", cancel).ConfigureAwait(false), sent);
    }

    /// <summary>Shows one line over the game, or takes it away (null).</summary>
    public async Task NoticeAsync(string? text, CancellationToken cancel)
    {
        using var client = await ConnectAsync(cancel).ConfigureAwait(false);
        _ = await client.SendAsync(text is null ? "notice" : "notice " + text.ReplaceLineEndings(" "), cancel).ConfigureAwait(false);
    }

    private async Task<DebugClient> ConnectAsync(CancellationToken cancel)
    {
        var token = DebugTokenFile.Read(port)?.Token
            ?? throw new IOException($"the player's debug service is not up: there is no {DebugTokenFile.PathFor(port)}");
        var client = await DebugClient.ConnectAsync("127.0.0.1", port, cancel).ConfigureAwait(false);
        var auth = await client.SendAsync("auth " + token, cancel).ConfigureAwait(false);
        if (!auth.Ok)
        {
            client.Dispose();
            throw new IOException("the player's debug service refused the token: " + auth.Error);
        }

        return client;
    }
}
