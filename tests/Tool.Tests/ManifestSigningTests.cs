/*
 * Drives full content builds and inspects the files.txt.sig they leave in the server folder's
 * assets. Most tests go through the private Build, which fixes the build time and may force a
 * version, then read the header back with Version. A test of the default build time calls the
 * folder's own Build instead, and the SOURCE_DATE_EPOCH test runs the tool as a separate process.
 * The folder belongs to one test, while the hot-fix assembly is shared through the collection.
 */
using System.Diagnostics;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;
using HotBag.Tool.Commands;

namespace HotBag.Tool.Tests;

/// <summary>The build's files.txt.sig: signed by the logic's key, counted in content versions, timed by its inputs.</summary>
[Collection(BuildCollection.Name)]
public sealed class ManifestSigningTests(HotFixAssemblyFixture hotFix) : IDisposable
{
    /// <summary>
    /// Passed as the build time by the private Build, so neither the clock nor a file's write time
    /// can make two signatures differ.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string ServerSignature => Path.Combine(_folder.Server, "assets", LauncherFiles.ManifestSignature);

    [Fact]
    public void The_signature_verifies_with_the_packages_trust_key_and_vouches_for_files_txt_and_every_file()
    {
        Build();

        var settings = PackageSettings.Load(Path.Combine(_folder.Package, PackageSettings.FileName));
        Assert.True(settings.Update.SignedManifest);
        var assets = Path.Combine(_folder.Server, "assets");
        // The key comes from the package and the signature from the server folder, so this also
        // proves that the two outputs of one build match each other.
        var header = SignedManifest.Open(File.ReadAllBytes(ServerSignature), settings.TrustKey);
        Assert.True(header.Describes(File.ReadAllBytes(Path.Combine(assets, "files.txt"))));
        Assert.Equal(Noon, header.BuildTime);
        var listed = FileManifest.Parse(File.ReadAllText(Path.Combine(assets, "files.txt"))).Select(l => l.Path);
        // Only the header's paths are sorted here, so the comparison also requires files.txt
        // itself to list its paths in ordinal order.
        Assert.Equal(listed, header.Files.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, file) in header.Files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(assets, path));
            Assert.Equal(new SignedFile(bytes.Length, SignedManifest.Sha256(bytes)), file);
        }
    }

    [Fact]
    public void The_version_starts_at_1_stays_while_the_manifest_does_and_grows_when_it_changes()
    {
        Build();
        Assert.Equal(1, Version());
        Assert.Contains(_folder.Log, l => l.EndsWith($"{_folder.Server} has no earlier files.txt.sig, so the count starts at 1", StringComparison.Ordinal));
        var first = File.ReadAllBytes(ServerSignature);

        // With the same inputs and the same fixed time, the signature must come out byte for byte
        // equal, version included.
        Build();
        Assert.Equal(first, File.ReadAllBytes(ServerSignature));

        // A different image changes the hero bundle, and with it the manifest, so the count moves
        // from 1 to 2.
        _folder.WriteBytes("bundles/hero/Hero.png", ContentFolder.Png(8, 8));
        Build();
        Assert.Equal(2, Version());
        Assert.Contains("  content version 2: the manifest changed since 1", _folder.Log);
    }

    /// <summary>
    /// Against a previous version 3, a larger number passes whether or not the manifest changed. 1
    /// is refused for being lower. 3 is refused for a changed manifest but accepted for the same
    /// one.
    /// </summary>
    [Theory]
    [InlineData(false, 4, null)]
    [InlineData(true, 5, null)]
    [InlineData(true, 1, "--content-version 1 is below the server folder's 3: players who have 3 would refuse it")]
    [InlineData(true, 3, "--content-version 3 is the server folder's version, for another manifest: players who have 3 would refuse it")]
    [InlineData(false, 3, null)]
    public void A_given_version_is_taken_unless_players_of_the_previous_one_would_refuse_it(bool changed, long given, string? refusal)
    {
        Build(version: 3);
        if (changed)
        {
            _folder.Write("tables/levels.bin", "level table, edited");
        }

        // Kept as a delegate so that the accepted cases can run it directly and the refused ones
        // inside Assert.Throws.
        var build = () => Build(version: given);

        if (refusal is null)
        {
            build();
            Assert.Equal(given, Version());
        }
        else
        {
            Assert.Equal(refusal, Assert.Throws<BuildException>(build).Message);
            // A refused build must leave the earlier signature in place, still at version 3.
            Assert.Equal(3, Version());
        }
    }

    [Fact]
    public void Without_a_given_time_the_build_time_is_the_newest_inputs()
    {
        // This must be later than the write time of every other input, or that input would decide
        // the build time.
        var newest = new DateTime(2031, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(Path.Combine(_folder.Content, "tables", "levels.bin"), newest);

        // The folder's own Build is used because the private one always sets the time to Noon.
        _folder.Build(hotFix.AssemblyPath);

        Assert.Equal(new DateTimeOffset(newest), SignedManifest.ReadUnverified(File.ReadAllBytes(ServerSignature)).BuildTime);
    }

    [Theory]
    [InlineData("1700000000", 0, "")]
    [InlineData("soon", 1, "hotbag build: $SOURCE_DATE_EPOCH is \"soon\"; it must be whole seconds since 1970-01-01 UTC")]
    public async Task The_command_takes_the_build_time_from_SOURCE_DATE_EPOCH_and_the_version_from_its_option(string epoch, int code, string error)
    {
        // The tool's own process knows no test components.
        File.Delete(Path.Combine(_folder.Content, "bundles", "hero", "Hero.json"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { typeof(BuildCommand).Assembly.Location, "build", "--content", _folder.Content, "--package", _folder.Package, "--server", _folder.Server, "--assembly", hotFix.AssemblyPath, "--key", _folder.Key, "--content-version", "4" })
        {
            start.ArgumentList.Add(arg);
        }

        // Set on the child process only, so tests running in this process don't see the variable.
        start.Environment[ManifestRelease.SourceDateEpoch] = epoch;
        // Points the child's configuration folder into the test's own, away from that of the user
        // running the tests.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_folder.Root, "config");
        using var process = Process.Start(start)!;
        // Both reads start before the wait, because a child that fills a redirected pipe blocks
        // until somebody reads it.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A child that hangs makes the wait throw after two minutes instead of stalling the test
        // run.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(limit.Token);

        Assert.True(code == process.ExitCode, await output + await errors);
        Assert.Equal(error, (await errors).TrimEnd('\n'));
        if (code == 0)
        {
            var header = SignedManifest.ReadUnverified(File.ReadAllBytes(ServerSignature));
            Assert.Equal((4, DateTimeOffset.FromUnixTimeSeconds(1_700_000_000)), (header.ContentVersion, header.BuildTime));
            Assert.Contains("  content version 4 (--content-version)", await output, StringComparison.Ordinal);
        }
    }

    private void Build(long? version = null) =>
        new ContentBuilder(_folder.Options(hotFix.AssemblyPath) with { ContentVersion = version, BuildTime = Noon }, _folder.Log.Add).Build();

    /// <summary>
    /// Reads the header without checking the signature, which is enough for comparing numbers; the
    /// first test covers verification.
    /// </summary>
    private long Version() => SignedManifest.ReadUnverified(File.ReadAllBytes(ServerSignature)).ContentVersion;
}
