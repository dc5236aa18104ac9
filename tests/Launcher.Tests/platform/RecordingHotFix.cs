using HotBag.Launcher.Platform;

namespace HotBag.Launcher.Tests.Platform;

/// <summary>Stands for the hot-fix logic's "hotfix.SDK": records every report, and can run a probe or fail on one.</summary>
internal sealed class RecordingHotFix
{
    private readonly Lock _lock = new();
    private readonly List<(string Method, object? Arg, int Thread)> _received = [];

    /// <summary>Runs inside the report, before it is recorded: to see the state at that moment.</summary>
    public Action<string, object?>? Probe { get; set; }

    /// <summary>The next report with this method name raises this error instead of being taken.</summary>
    public (string Method, Exception Error)? FailOnce { get; set; }

    public IReadOnlyList<(string Method, object? Arg)> Reports
    {
        get
        {
            lock (_lock)
            {
                return [.. _received.Select(r => (r.Method, r.Arg))];
            }
        }
    }

    public IReadOnlyList<int> Threads
    {
        get
        {
            lock (_lock)
            {
                return [.. _received.Select(r => r.Thread)];
            }
        }
    }

    public IReadOnlyList<object?> ArgsOf(string method)
    {
        lock (_lock)
        {
            return [.. _received.Where(r => r.Method == method).Select(r => r.Arg)];
        }
    }

    public IReadOnlyList<int> AdCodes => [.. ArgsOf("PlovAD").Cast<int>()];

    public void Receive(string method, object? arg)
    {
        if (FailOnce is { } fail && fail.Method == method)
        {
            FailOnce = null;
            throw fail.Error;
        }

        Probe?.Invoke(method, arg);
        lock (_lock)
        {
            _received.Add((method, arg, Environment.CurrentManagedThreadId));
        }
    }

    public override string ToString() => $"{HotFixReports.TypeName}: {string.Join(", ", Reports)}";
}
