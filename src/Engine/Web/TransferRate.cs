namespace HotBag.Engine.Web;

/// <summary>
/// The slowest a transfer may run: fewer than <see cref="BytesPerSecond"/> on average over any
/// <see cref="Window"/> fails it. The idle limit alone cannot catch a server that drips a byte at a time,
/// because every byte restarts it.
/// </summary>
public readonly record struct TransferRate(long BytesPerSecond, TimeSpan Window)
{
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{BytesPerSecond} bytes/s over {Window.TotalSeconds:0.#} s");
}
