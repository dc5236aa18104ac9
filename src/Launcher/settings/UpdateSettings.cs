using System.Text.Json.Nodes;

namespace HotBag.Launcher.Settings;

/// <summary>
/// The package settings' "update" section, checked when the settings are read. Members that are absent are
/// null and leave the update's own values alone.
/// </summary>
public sealed record UpdateSettings
{
    public const string Section = "update";

    public const int MaxParallelDownloads = 64;

    /// <summary>A day: longer than any real stall, short enough to stay a valid time span.</summary>
    public const double MaxIdleTimeoutSeconds = 86_400;

    /// <summary>How many files the server update fetches at once.</summary>
    public int? ParallelDownloads { get; init; }

    /// <summary>Seconds without a byte before a request fails; 0 waits forever.</summary>
    public double? IdleTimeoutSeconds { get; init; }

    /// <summary>The largest single file the update accepts.</summary>
    public long? MaxDownloadBytes { get; init; }

    public static UpdateSettings FromJson(JsonObject raw)
    {
        if (SettingValues.Section(raw, Section) is not { } section)
        {
            return new UpdateSettings();
        }

        return new UpdateSettings
        {
            ParallelDownloads = (int?)SettingValues.Integer(section, Section, "parallelDownloads", 1, MaxParallelDownloads),
            IdleTimeoutSeconds = SettingValues.Number(section, Section, "idleTimeoutSeconds", 0, MaxIdleTimeoutSeconds, " (0 waits forever)"),
            MaxDownloadBytes = SettingValues.Integer(section, Section, "maxDownloadBytes", 1, long.MaxValue),
        };
    }
}
