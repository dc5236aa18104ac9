/*
 * Turns each callback of the two ad listener interfaces into a short text, such as "error 40001 no
 * fill", and appends it with the current thread id to one list through Add. Loading and playing
 * thus share a single order of events. Reads and writes take the same lock, so a test can poll
 * while another thread reports.
 */
using HotBag.Engine.Platform.Sdk;

namespace HotBag.Sdks.Tests;

/// <summary>Records the ad SDK's notifications and the thread each came on.</summary>
internal sealed class RecordingAdListener : IRewardVideoAdListener, IRewardAdInteractionListener
{
    private readonly Lock _lock = new();
    private readonly List<(string Name, int Thread)> _events = [];

    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_lock)
            {
                // The spread copies the names while the lock is held; a bare Select would be
                // enumerated later, outside it.
                return [.. _events.Select(e => e.Name)];
            }
        }
    }

    /// <summary>
    /// Entry i matches entry i of Names, provided no event arrives between the two reads.
    /// </summary>
    public IReadOnlyList<int> Threads
    {
        get
        {
            lock (_lock)
            {
                return [.. _events.Select(e => e.Thread)];
            }
        }
    }

    public void OnError(int code, string message) => Add($"error {code} {message}");

    public void OnRewardVideoAdLoad(object ad) => Add("loaded");

    public void OnRewardVideoCached() => Add("cached");

    public void OnViewRenderFail(int code, string message) => Add($"renderFail {code}");

    public void OnRewardVerifyFail() => Add("verifyFail");

    public void OnAdShow() => Add("show");

    public void OnAdVideoBarClick() => Add("click");

    public void OnAdClose() => Add("close");

    public void OnVideoComplete() => Add("complete");

    public void OnVideoError(int code, string message) => Add($"videoError {code}");

    /// <summary>
    /// A bool formats with a capital, so tests must expect "verify True" or "verify False".
    /// </summary>
    public void OnRewardVerify(bool verified) => Add($"verify {verified}");

    public void OnSkippedVideo() => Add("skip");

    public void OnWaterfallFillFail(string info) => Add($"fillFail {info}");

    public void OnAdShowFailed(int code, string message) => Add($"showFailed {code} {message}");

    private void Add(string name)
    {
        lock (_lock)
        {
            _events.Add((name, Environment.CurrentManagedThreadId));
        }
    }
}
