/*
 * Tests the signed header in memory: SignedManifest.Create builds it, SignedBy adds the signature,
 * and SignedManifest.Open or ManifestTrust.Check reads the bytes back. Release supplies a matching
 * pair of files.txt bytes and file contents for each case. xUnit creates a new instance for each
 * case, so every case signs with its own fresh key and trusts that key's public half. Bad input is
 * expected to surface as InvalidDataException, except in ManifestTrust.Installed, which returns
 * null and a reason instead.
 */
using System.Security.Cryptography;
using System.Text;
using HotBag.Launcher.Host;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;

namespace HotBag.Launcher.Tests.Update;

public sealed class SignedManifestTests : IDisposable
{
    /// <summary>
    /// Whole seconds in UTC, because the header's text keeps no fraction and a round trip must
    /// compare equal. Several tests also pass it as the current time, which makes the manifest's
    /// age zero. The dates in the expected strings are written out by hand, so they change together
    /// with this value.
    /// </summary>
    private static readonly DateTimeOffset Built = new(2025, 3, 1, 12, 30, 15, TimeSpan.Zero);

    private readonly ECDsa _key = CodeSignature.CreateKey();

    private string TrustKey => CodeSignature.PublicKeyBase64(_key);

    public void Dispose() => _key.Dispose();

    [Fact]
    public void A_signed_header_reads_back_with_its_version_time_and_every_file_size_and_sha256()
    {
        var (manifest, files) = Release("a.bin", "sub/b.bin");

        // 1234 ticks are 0.1234 ms. They must be dropped on the way through the header, or the
        // build time read back would not equal Built.
        var opened = SignedManifest.Open(SignedManifest.Create(manifest, files, 7, Built.AddTicks(1234)).SignedBy(_key), TrustKey);

        Assert.Equal(7, opened.ContentVersion);
        Assert.Equal(Built, opened.BuildTime);
        Assert.True(opened.Describes(manifest));
        // A single added newline already makes it another manifest: the comparison is over the
        // exact bytes, not over the parsed lines.
        Assert.False(opened.Describes([.. manifest, (byte)'\n']));
        Assert.Equal(["a.bin", "sub/b.bin"], opened.Files.Keys.Order(StringComparer.Ordinal));
        // The expected digest is computed here with SHA256 itself, so an error in the launcher's
        // own hashing can't hide. For "sub/b.bin" the size is 18: nine bytes of "bytes of " and
        // nine of the name.
        Assert.Equal(new SignedFile(files["sub/b.bin"].Length, Convert.ToHexStringLower(SHA256.HashData(files["sub/b.bin"]))), opened.Files["sub/b.bin"]);
    }

    [Fact]
    public void The_file_is_a_readable_json_header_then_the_base64_signature_of_exactly_its_bytes()
    {
        var (manifest, files) = Release("a.bin");
        var header = SignedManifest.Create(manifest, files, 3, Built);

        var text = Encoding.UTF8.GetString(header.SignedBy(_key));

        // Pins the field order, the two-space indent, the bare \n line ends and a time without
        // fraction. The text is compared only up to the first file's entry, whose values follow.
        Assert.StartsWith("{\n  \"format\": 1,\n  \"manifestSha256\": \"" + SignedManifest.Sha256(manifest) + "\",\n  \"contentVersion\": 3,\n  \"buildTime\": \"2025-03-01T12:30:15Z\",\n  \"files\": {\n    \"a.bin\": {\n", text, StringComparison.Ordinal);
        // The file ends in a newline, so the last piece of the split is empty and the signature is
        // the piece before it.
        var lines = text.Split('\n');
        Assert.Equal("", lines[^1]);
        Assert.True(CodeSignature.Verify(header.Header, Convert.FromBase64String(lines[^2]), TrustKey));
        // Building the header again from the same input must give the same bytes, so neither the
        // clock nor chance may enter it.
        Assert.Equal(header.Header, SignedManifest.Create(manifest, files, 3, Built).Header);
    }

    [Theory]
    [InlineData("other key")]
    [InlineData("header changed")]
    [InlineData("signature cut")]
    [InlineData("no signature line")]
    [InlineData("empty")]
    public void A_file_not_signed_by_the_trust_key_over_its_very_header_is_refused(string damage)
    {
        var (manifest, files) = Release("a.bin");
        var signed = SignedManifest.Create(manifest, files, 2, Built).SignedBy(_key);
        using var other = CodeSignature.CreateKey();
        var text = Encoding.UTF8.GetString(signed);
        // The first two cases keep the layout whole and fail on the signature; the others break
        // the layout itself. The changed header is still valid JSON, and its Replace relies on the
        // exact spacing Create writes: without a match the file would stay genuine and open. For
        // "no signature line" the search starts before the final newline, so it finds the one that
        // ends the header and cuts there.
        byte[] file = damage switch
        {
            "other key" => SignedManifest.Create(manifest, files, 2, Built).SignedBy(other),
            "header changed" => Encoding.UTF8.GetBytes(text.Replace("\"contentVersion\": 2", "\"contentVersion\": 9", StringComparison.Ordinal)),
            "signature cut" => signed[..^20],
            "no signature line" => Encoding.UTF8.GetBytes(text[..text.LastIndexOf('\n', text.Length - 2)]),
            _ => [],
        };

        var e = Assert.Throws<InvalidDataException>(() => SignedManifest.Open(file, TrustKey));

        Assert.Contains(damage is "other key" or "header changed" ? "signature does not match" : "damaged", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_signed_header_of_an_unknown_format_is_refused_naming_the_format()
    {
        // Written by hand because Create writes format 1. It is signed with the trusted key below,
        // so the signature passes and the format alone is left to refuse it.
        var header = Encoding.UTF8.GetBytes("""{ "format": 2, "manifestSha256": "00", "contentVersion": 1, "buildTime": "2025-03-01T12:30:15Z", "files": {} }""");
        var file = Encoding.ASCII.GetBytes(Encoding.UTF8.GetString(header) + "\n" + Convert.ToBase64String(DeterministicSigner.Sign(header, _key)) + "\n");

        var e = Assert.Throws<InvalidDataException>(() => SignedManifest.Open(file, TrustKey));

        Assert.Equal("its header has format 2; this launcher reads format 1", e.Message);
    }

    [Theory]
    [InlineData(5, null, null)]
    [InlineData(5, 4L, null)]
    [InlineData(5, 5L, null)]
    [InlineData(4, 5L, "its content version 4 is older than the installed 5")]
    public void The_content_version_may_grow_or_stay_but_never_go_back(long offered, long? installed, string? refusal)
    {
        var (manifest, files) = Release("a.bin");
        // With no installed version there is nothing to compare against. Otherwise the installed
        // header covers the same manifest, so the case 5 against 5 is the very same release and
        // passes.
        var installedHeader = installed is { } v ? SignedManifest.Create(manifest, files, v, Built) : null;

        // Kept as a delegate so that the same call can be expected either to return or to throw.
        var check = () => ManifestTrust.Check(SignedManifest.Create(manifest, files, offered, Built).SignedBy(_key), manifest, installedHeader, TrustKey, Built, maxAgeDays: null);

        if (refusal is null)
        {
            Assert.Equal(offered, check().ContentVersion);
        }
        else
        {
            Assert.Equal("the manifest is refused: " + refusal, Assert.Throws<InvalidDataException>(check).Message);
        }
    }

    [Fact]
    public void The_installed_version_with_other_bytes_is_refused()
    {
        var (manifest, files) = Release("a.bin");
        var (other, otherFiles) = Release("a.bin", "b.bin");
        // Both headers carry version 5, but the offered manifest has an extra line for b.bin. Its
        // signature is valid for its own bytes, so only the comparison with the installed release
        // can refuse it.
        var installed = SignedManifest.Create(manifest, files, 5, Built);

        var e = Assert.Throws<InvalidDataException>(() => ManifestTrust.Check(SignedManifest.Create(other, otherFiles, 5, Built).SignedBy(_key), other, installed, TrustKey, Built, null));

        Assert.Equal("the manifest is refused: its content version 5 is the installed one, but its files.txt differs from the installed one", e.Message);
    }

    [Theory]
    [InlineData("tampered files.txt", "files.txt.sig was signed for other bytes than this files.txt")]
    [InlineData("missing signature", "the server has no files.txt.sig beside it")]
    [InlineData("empty signature", "files.txt.sig: it is damaged: no header and signature lines")]
    [InlineData("unvouched file", "files.txt lists evil.bin, which files.txt.sig does not vouch for")]
    [InlineData("forged signature", "files.txt.sig: its signature does not match its header and the package's trust key")]
    public void A_manifest_without_a_valid_signature_for_its_bytes_is_refused(string attack, string why)
    {
        var (manifest, files) = Release("a.bin");
        var signature = SignedManifest.Create(manifest, files, 1, Built).SignedBy(_key);
        using var forger = CodeSignature.CreateKey();
        // Null stands for a signature the server doesn't have, an empty array for one without
        // content. The "unvouched file" header is made over the extended manifest but from the
        // file set without evil.bin, so the signature and manifest hash fit and only the file list
        // is short.
        var offered = attack switch
        {
            "missing signature" => null,
            "empty signature" => [],
            "forged signature" => SignedManifest.Create(manifest, files, 1, Built).SignedBy(forger),
            "unvouched file" => SignedManifest.Create([.. manifest, .. "evil.bin|0123\n"u8], files, 1, Built).SignedBy(_key),
            _ => signature,
        };
        // The tampered case serves the extra line beside the genuine signature, so the manifest
        // hash no longer fits. The unvouched case must serve the same extended bytes its header
        // was made over.
        byte[] served = attack is "tampered files.txt" or "unvouched file" ? [.. manifest, .. "evil.bin|0123\n"u8] : manifest;

        var e = Assert.Throws<InvalidDataException>(() => ManifestTrust.Check(offered, served, null, TrustKey, Built, null));

        Assert.Equal("the manifest is refused: " + why, e.Message);
    }

    [Theory]
    [InlineData(30, 29.9, true)]
    [InlineData(30, 30.1, false)]
    [InlineData(null, 3650.0, true)]
    public void With_a_maximum_age_a_manifest_built_longer_ago_is_refused(int? maxAgeDays, double daysLater, bool accepted)
    {
        var (manifest, files) = Release("a.bin");
        var offered = SignedManifest.Create(manifest, files, 1, Built).SignedBy(_key);

        // The limit of 30 days ends on 2025-03-31 at 12:30:15 UTC. An age of 29.9 days falls at
        // 10:06 that day and passes; 30.1 days falls at 14:54 and is refused. With a null limit
        // even 3650 days pass.
        var check = () => ManifestTrust.Check(offered, manifest, null, TrustKey, Built.AddDays(daysLater), maxAgeDays);

        if (accepted)
        {
            Assert.Equal(1, check().ContentVersion);
        }
        else
        {
            Assert.StartsWith("the manifest is refused: it was built 2025-03-01 12:30 UTC, more than 30 days before now (2025-03-31 ", Assert.Throws<InvalidDataException>(check).Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_installed_signature_that_is_missing_or_does_not_verify_counts_as_none_and_says_why()
    {
        var folder = Directory.CreateTempSubdirectory("hotbag-signed-").FullName;
        try
        {
            var path = Path.Combine(folder, "files.txt.sig");
            // An unusable installed signature is no exception: the result is null and the out text
            // gives the reason. On success that text is null.
            Assert.Null(ManifestTrust.Installed(path, TrustKey, out var missing));
            Assert.Equal(path + " is missing", missing);

            var (manifest, files) = Release("a.bin");
            using var other = CodeSignature.CreateKey();
            File.WriteAllBytes(path, SignedManifest.Create(manifest, files, 4, Built).SignedBy(other));
            Assert.Null(ManifestTrust.Installed(path, TrustKey, out var foreign));
            Assert.Equal(path + ": its signature does not match its header and the package's trust key", foreign);

            File.WriteAllBytes(path, SignedManifest.Create(manifest, files, 4, Built).SignedBy(_key));
            Assert.Equal(4, ManifestTrust.Installed(path, TrustKey, out var none)?.ContentVersion);
            Assert.Null(none);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // A files.txt and its files, each file's bytes its own name.
    private static (byte[] Manifest, Dictionary<string, byte[]> Files) Release(params string[] names)
    {
        // Ordinal keys keep names that differ only in case apart; a name given twice makes
        // ToDictionary throw.
        var files = names.ToDictionary(n => n, n => Encoding.UTF8.GetBytes("bytes of " + n), StringComparer.Ordinal);
        // One line per file: the name, a bar, the MD5 in lower-case hex and a newline. SHA-256
        // appears only in the signed header.
        var text = string.Concat(files.Select(f => $"{f.Key}|{Convert.ToHexStringLower(MD5.HashData(f.Value))}\n"));
        return (Encoding.UTF8.GetBytes(text), files);
    }
}
