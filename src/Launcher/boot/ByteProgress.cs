using System.Globalization;

namespace HotBag.Launcher.Boot;

/// <summary>
/// The bytes line under the welcome view's status: "12.3 MB / 48.0 MB · 3.1 MB/s · 12 s", and the bar's share.
/// The bar follows every frame; the line changes a few times a second, so its figures can be read. The speed is taken over
/// the last few seconds, so one slow moment neither freezes nor jolts the time left. Sizes count 1024 × 1024
/// bytes to a megabyte, as players' download screens do. Times are the engine clock's, in seconds.
/// </summary>
internal sealed class ByteProgress
{
    /// <summary>How often the figures change.</summary>
    public const double RefreshSeconds = 0.25;

    /// <summary>How far back the speed looks.</summary>
    public const double SpeedWindowSeconds = 3;

    private readonly Queue<(double Time, long Bytes)> _samples = new();
    private double _shownAt = double.NegativeInfinity;

    /// <summary>The line as last refreshed; empty before the first sample.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>How much of the known total has arrived, from 0 to 1, as of the last sample; 0 while no total is known.</summary>
    public float Fraction { get; private set; }

    /// <summary>Takes the totals at <paramref name="now"/>; true when the line was refreshed.</summary>
    /// <param name="expected">The bytes the update will fetch as far as they are known; 0 when none are.</param>
    public bool Sample(double now, long received, long expected)
    {
        _samples.Enqueue((now, received));
        Fraction = expected > 0 ? (float)Math.Clamp((double)received / expected, 0, 1) : 0;
        while (_samples.Count > 2 && now - _samples.Peek().Time > SpeedWindowSeconds)
        {
            _samples.Dequeue();
        }

        if (now - _shownAt < RefreshSeconds)
        {
            return false;
        }

        _shownAt = now;
        var (since, from) = _samples.Peek();
        double? speed = now > since && received > from ? (received - from) / (now - since) : null;
        Text = Format(received, expected, speed);
        return true;
    }

    /// <summary>
    /// "received / expected · speed · time left"; the total is left out while none is known, and speed and time
    /// left while nothing has arrived yet to measure them by.
    /// </summary>
    public static string Format(long received, long expected, double? bytesPerSecond)
    {
        var parts = new List<string> { expected >= received && expected > 0 ? $"{Size(received)} / {Size(expected)}" : Size(received) };
        if (bytesPerSecond is > 0 and var speed)
        {
            parts.Add(Size((long)speed) + "/s");
            if (expected > received)
            {
                parts.Add(Duration(Math.Ceiling((expected - received) / speed)));
            }
        }

        return string.Join(" · ", parts);
    }

    private static string Size(long bytes) => bytes switch
    {
        < 1L << 20 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0} KB"),
        < 1L << 30 => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1L << 20):0.0} MB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (double)(1L << 30):0.00} GB"),
    };

    private static string Duration(double seconds) => seconds switch
    {
        < 60 => string.Create(CultureInfo.InvariantCulture, $"{seconds:0} s"),
        < 3600 => string.Create(CultureInfo.InvariantCulture, $"{Math.Floor(seconds / 60):0} min {seconds % 60:0} s"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{Math.Floor(seconds / 3600):0} h {Math.Floor(seconds % 3600 / 60):0} min"),
    };
}
