using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Tool.Build;

/// <summary>
/// The files.txt.sig of one build. Its content version grows only when the manifest changes: it is the one given
/// on the command line, or one more than the output server folder's previous files.txt.sig holds, or that same
/// version when files.txt has not changed. Its build time follows the inputs, so the same inputs give the same bytes.
/// </summary>
internal static class ManifestRelease
{
    public const string SourceDateEpoch = "SOURCE_DATE_EPOCH";

    /// <summary>The previous files.txt.sig of a server folder, read before the build clears it; null when it has none.</summary>
    public static byte[]? ReadPrevious(string serverFolder)
    {
        var path = Path.Combine(serverFolder, "assets", LauncherFiles.ManifestSignature);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>
    /// The content version of <paramref name="manifest"/>. A version given that players holding the previous one
    /// would refuse (lower, or the same with another manifest) stops the build.
    /// </summary>
    public static long ChooseVersion(long? given, byte[]? previousFile, ReadOnlySpan<byte> manifest, string serverFolder, Action<string> log)
    {
        SignedManifest? previous = null;
        if (previousFile is not null)
        {
            try
            {
                previous = SignedManifest.ReadUnverified(previousFile);
            }
            catch (InvalidDataException e)
            {
                throw new BuildException($"{Path.Combine(serverFolder, "assets", LauncherFiles.ManifestSignature)}: {e.Message}; give --content-version, or remove it to start again at 1", e);
            }
        }

        var unchanged = previous is not null && previous.Describes(manifest);
        if (given is { } version)
        {
            if (previous is not null && (version < previous.ContentVersion || (version == previous.ContentVersion && !unchanged)))
            {
                var what = version < previous.ContentVersion ? $"below the server folder's {previous.ContentVersion}" : "the server folder's version, for another manifest";
                throw new BuildException($"--content-version {version} is {what}: players who have {previous.ContentVersion} would refuse it");
            }

            log($"  content version {version} (--content-version)");
            return version;
        }

        if (previous is null)
        {
            log($"  content version 1: {serverFolder} has no earlier {LauncherFiles.ManifestSignature}, so the count starts at 1");
            return 1;
        }

        if (unchanged)
        {
            log($"  content version {previous.ContentVersion}: the manifest has not changed");
            return previous.ContentVersion;
        }

        log($"  content version {previous.ContentVersion + 1}: the manifest changed since {previous.ContentVersion}");
        return previous.ContentVersion + 1;
    }

    /// <summary>The build time $SOURCE_DATE_EPOCH asks for (whole seconds since 1970), or null when it is not set.</summary>
    public static DateTimeOffset? FromEnvironment()
    {
        var epoch = Environment.GetEnvironmentVariable(SourceDateEpoch);
        if (string.IsNullOrEmpty(epoch))
        {
            return null;
        }

        return long.TryParse(epoch, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds <= DateTimeOffset.MaxValue.ToUnixTimeSeconds()
            ? DateTimeOffset.FromUnixTimeSeconds(seconds)
            : throw new BuildException($"${SourceDateEpoch} is \"{epoch}\"; it must be whole seconds since 1970-01-01 UTC");
    }

    /// <summary>The newest modification time of the inputs, so the same inputs give the same build time.</summary>
    public static DateTimeOffset NewestInput(IEnumerable<string> inputs)
    {
        var newest = inputs.Where(File.Exists).Select(File.GetLastWriteTimeUtc).DefaultIfEmpty(DateTime.UnixEpoch).Max();
        return new DateTimeOffset(DateTime.SpecifyKind(newest, DateTimeKind.Utc));
    }

    /// <summary>
    /// The files.txt.sig for the manifest of a server folder's assets/ that changed in place, as the author's loop
    /// changes it when it puts new logic there: the next content version, the files read from the folder.
    /// </summary>
    public static byte[] SignInPlace(string serverFolder, byte[] manifest, ECDsa key)
    {
        var assets = Path.Combine(serverFolder, "assets");
        var version = ChooseVersion(null, ReadPrevious(serverFolder), manifest, serverFolder, _ => { });
        var listed = FileManifest.Parse(Encoding.UTF8.GetString(manifest)).Select(line => line.Path).ToArray();
        var files = listed.Select(path => KeyValuePair.Create(path, File.ReadAllBytes(Path.Combine(assets, path))));
        var header = SignedManifest.Create(manifest, files, version, FromEnvironment() ?? NewestInput(listed.Select(path => Path.Combine(assets, path))));
        return header.WithSignature(DeterministicSigner.Sign(header.Header, key));
    }
}
