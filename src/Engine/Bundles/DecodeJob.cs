namespace HotBag.Engine.Bundles;

/// <summary>
/// One asset's decoding, started on a worker and finished by whoever gets to it first: the worker, or the
/// bundle's thread when it needs the result and the worker has not begun. A busy machine's thread pool may
/// start a worker late; the bundle's thread then does that work itself instead of waiting for it.
/// </summary>
internal sealed class DecodeJob
{
    private readonly AssetBundle _bundle;
    private readonly Task _worker;
    private int _claimed;
    private object? _result;

    public DecodeJob(AssetBundle bundle, PendingAsset pending)
    {
        _bundle = bundle;
        Pending = pending;
        _worker = Task.Run(Run);
    }

    public PendingAsset Pending { get; }

    /// <summary>What <see cref="BundleAssetFactory.Decode"/> gave, decoded here if no worker has started on it.</summary>
    public object? Result()
    {
        if (Claim())
        {
            _result = BundleAssetFactory.Decode(_bundle, Pending);
        }
        else
        {
            _worker.Wait();
        }

        return _result;
    }

    private void Run()
    {
        if (Claim())
        {
            _result = BundleAssetFactory.Decode(_bundle, Pending);
        }
    }

    private bool Claim() => Interlocked.Exchange(ref _claimed, 1) == 0;
}
