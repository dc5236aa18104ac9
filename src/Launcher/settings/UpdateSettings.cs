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

    /// <summary>A century: any longer limit is no limit.</summary>
    public const int MaxManifestAgeLimitDays = 36_500;

    /// <summary>How many files the server update fetches at once.</summary>
    public int? ParallelDownloads { get; init; }

    /// <summary>Seconds without a byte before a request fails; 0 waits forever.</summary>
    public double? IdleTimeoutSeconds { get; init; }

    /// <summary>The largest single file the update accepts.</summary>
    public long? MaxDownloadBytes { get; init; }

    /// <summary>The slowest a request may run, on average over <see cref="RateWindowSeconds"/>; 0 accepts any speed.</summary>
    public long? MinBytesPerSecond { get; init; }

    public double? RateWindowSeconds { get; init; }

    /// <summary>The largest remote configuration the boot reads.</summary>
    public long? MaxConfigBytes { get; init; }

    /// <summary>The largest packaged info.json the boot reads.</summary>
    public long? MaxInfoBytes { get; init; }

    /// <summary>The largest server manifest the update reads.</summary>
    public long? MaxManifestBytes { get; init; }

    /// <summary>
    /// Whether the server folder's files.txt must come with a files.txt.sig that verifies against the trust key;
    /// the build sets it in every package it makes, since it signs every server folder.
    /// </summary>
    public bool? SignedManifest { get; init; }

    /// <summary>How many days old a signed manifest's build may be before it is refused; absent, any age passes.</summary>
    public int? MaxManifestAgeDays { get; init; }

    /// <summary>Files larger than this keep what arrived of a broken transfer and resume it.</summary>
    public long? ResumeAboveBytes { get; init; }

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
            MinBytesPerSecond = SettingValues.Integer(section, Section, "minBytesPerSecond", 0, long.MaxValue, " (0 accepts any speed)"),
            RateWindowSeconds = SettingValues.Number(section, Section, "rateWindowSeconds", 1, MaxIdleTimeoutSeconds),
            MaxConfigBytes = SettingValues.Integer(section, Section, "maxConfigBytes", 1, int.MaxValue),
            MaxInfoBytes = SettingValues.Integer(section, Section, "maxInfoBytes", 1, int.MaxValue),
            MaxManifestBytes = SettingValues.Integer(section, Section, "maxManifestBytes", 1, int.MaxValue),
            SignedManifest = SettingValues.Flag(section, Section, "signedManifest"),
            MaxManifestAgeDays = (int?)SettingValues.Integer(section, Section, "maxManifestAgeDays", 1, MaxManifestAgeLimitDays),
            ResumeAboveBytes = SettingValues.Integer(section, Section, "resumeAboveBytes", 0, long.MaxValue, " (0 resumes every file)"),
        };
    }
}
