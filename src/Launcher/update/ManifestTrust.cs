using System.Globalization;
using System.Text;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Update;

/// <summary>
/// Whether a server's files.txt may be installed, when the package asks for signed manifests: its
/// files.txt.sig must verify against the trust key and describe exactly its bytes, and its content version may
/// not go back behind the installed one, nor stay the same with other bytes. An older release, replayed whole
/// with its own valid signature, is refused that way; so is, optionally, one built too long ago. Signed code
/// can therefore only arrive with the manifest that lists it, and never roll back.
/// </summary>
public static class ManifestTrust
{
    /// <summary>
    /// The header of <paramref name="offered"/> (the server's files.txt.sig) when <paramref name="manifest"/> may
    /// replace what is installed; otherwise an <see cref="InvalidDataException"/> that says why, fit for the log.
    /// </summary>
    /// <param name="installed">The installed header, or null when the data folder holds none that verifies.</param>
    /// <param name="maxAgeDays">How old a build may be; null accepts any age.</param>
    /// <param name="offered">The server's files.txt.sig; null when it has none.</param>
    public static SignedManifest Check(byte[]? offered, byte[] manifest, SignedManifest? installed, string trustKey, DateTimeOffset now, int? maxAgeDays)
    {
        if (offered is null)
        {
            throw Refused($"the server has no {LauncherFiles.ManifestSignature} beside it");
        }

        SignedManifest header;
        try
        {
            header = SignedManifest.Open(offered, trustKey);
        }
        catch (InvalidDataException e)
        {
            throw Refused($"{LauncherFiles.ManifestSignature}: {e.Message}");
        }

        if (!header.Describes(manifest))
        {
            throw Refused($"{LauncherFiles.ManifestSignature} was signed for other bytes than this {LauncherFiles.Manifest}");
        }

        // Every file must be vouched for, or a file could arrive that is checked against the MD5 alone.
        foreach (var line in FileManifest.Parse(Encoding.UTF8.GetString(manifest)))
        {
            if (!header.Files.ContainsKey(line.Path))
            {
                throw Refused($"{LauncherFiles.Manifest} lists {line.Path}, which {LauncherFiles.ManifestSignature} does not vouch for");
            }
        }

        if (installed is not null && header.ContentVersion < installed.ContentVersion)
        {
            throw Refused($"its content version {header.ContentVersion} is older than the installed {installed.ContentVersion}");
        }

        if (installed is not null && header.ContentVersion == installed.ContentVersion && header.ManifestSha256 != installed.ManifestSha256)
        {
            throw Refused($"its content version {header.ContentVersion} is the installed one, but its {LauncherFiles.Manifest} differs from the installed one");
        }

        if (maxAgeDays is { } days && header.BuildTime < now - TimeSpan.FromDays(days))
        {
            throw Refused($"it was built {Text(header.BuildTime)}, more than {days} days before now ({Text(now)}); the server seems stuck on an old release");
        }

        return header;
    }

    /// <summary>
    /// The installed header from the data folder's files.txt.sig, or null when there is none or it does not
    /// verify (a data folder filled before manifests were signed, or by a package with another key), with the
    /// reason in <paramref name="why"/>. Any signed manifest is then newer than what is installed.
    /// </summary>
    public static SignedManifest? Installed(string path, string trustKey, out string? why)
    {
        why = null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            why = $"{path} is missing";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"{path} cannot be read: {e.Message}";
            return null;
        }

        try
        {
            return SignedManifest.Open(file, trustKey);
        }
        catch (InvalidDataException e)
        {
            why = $"{path}: {e.Message}";
            return null;
        }
    }

    private static InvalidDataException Refused(string why) => new("the manifest is refused: " + why);

    private static string Text(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);
}
