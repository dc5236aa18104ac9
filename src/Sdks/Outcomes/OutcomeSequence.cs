namespace HotBag.Sdks.Outcomes;

/// <summary>
/// The scripted answers to one kind of request, one per request in order; the last answer repeats. Requests
/// may come from several threads.
/// </summary>
public sealed class OutcomeSequence<T>
{
    private readonly Lock _lock = new();
    private readonly T[] _items;
    private int _next;

    public OutcomeSequence(params T[] items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Length == 0)
        {
            throw new ArgumentException("a sequence needs at least one answer", nameof(items));
        }

        _items = items;
    }

    public IReadOnlyList<T> Items => _items;

    public T Next()
    {
        lock (_lock)
        {
            var item = _items[Math.Min(_next, _items.Length - 1)];
            if (_next < _items.Length)
            {
                _next++;
            }

            return item;
        }
    }
}
