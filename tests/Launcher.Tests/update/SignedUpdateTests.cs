/*
 * Runs whole updates inside an UpdateWorld with the signed manifest switched on.
 * SignedRelease.Write fills the data folder (what is installed), the package or the server folder;
 * ServeFake then offers the server folder and records each request, and Run carries the update to
 * its end. The tests judge the outcome by the final state (200 for success, 999 for refusal), the
 * error text, the requests made and the bytes left in the data folder. HotBagConfig holds settings
 * shared by the whole process, so the class belongs to the update collection, whose tests xUnit
 * doesn't run in parallel with each other.
 */
using System.Security.Cryptography;
using System.Text;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;

namespace HotBag.Launcher.Tests.Update;

/// <summary>
/// With "signedManifest" a server folder is taken only with a files.txt.sig that the trust key verifies, that
/// vouches for exactly its files.txt, and whose content version does not go back: anything else is refused before
/// a byte is written, and every file must also have the signed size and SHA-256.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class SignedUpdateTests : IDisposable
{
    /// <summary>
    /// World registers this key as the trust key, so what it signs passes the signature check; the
    /// other key below is for forgeries.
    /// </summary>
    private readonly ECDsa _key = CodeSignature.CreateKey();
    private readonly ECDsa _otherKey = CodeSignature.CreateKey();

    /// <summary>
    /// ForeignKey, OlderVersion and SameVersionOtherBytes are made by the key or version given to
    /// SignedRelease.Write. The remaining three start from a properly signed version 3 and are then
    /// altered in the test's second switch.
    /// </summary>
    public enum Attack
    {
        ForeignKey,
        NoSignature,
        TamperedManifest,
        OlderVersion,
        SameVersionOtherBytes,
        TooOld,
    }

    public void Dispose()
    {
        _key.Dispose();
        _otherKey.Dispose();
    }

    [Fact]
    public void A_newer_signed_release_is_installed_with_its_signature_beside_the_manifest()
    {
        using var world = World();
        SignedRelease.Write(world.Data, [("a.bin", Bytes("a1")), ("b.bin", Bytes("b1"))], 1, _key);
        var served = new[] { ("a.bin", Bytes("a2")), ("b.bin", Bytes("b1")), ("c.bin", Bytes("c2")) };
        var manifest = SignedRelease.Write(world.Server, served, 2, _key);
        var source = world.ServeFake();

        world.Run(hotupdate: true);

        Assert.Equal(200, world.Info.state);
        // The signature is asked for before the manifest. b.bin is missing from the list because
        // the installed copy already has the listed bytes.
        Assert.Equal(["files.txt.sig", "files.txt", "a.bin", "c.bin"], source.Requests);
        Assert.All(served, f => Assert.Equal(f.Item2, File.ReadAllBytes(world.Data + f.Item1)));
        Assert.Equal(manifest, File.ReadAllText(world.Data + "files.txt"));
        // The signature has to be stored with the release, since the next update reads the
        // installed version from it.
        Assert.Equal(File.ReadAllBytes(world.Server + "files.txt.sig"), File.ReadAllBytes(world.Data + "files.txt.sig"));
        Assert.Contains(world.LogLines, l => l.StartsWith(source.BaseUrl + "files.txt: signed content version 2, built 2025-03-01 12:00 UTC (installed 1)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Attack.ForeignKey, "files.txt.sig: its signature does not match its header and the package's trust key")]
    [InlineData(Attack.NoSignature, "the server has no files.txt.sig beside it")]
    [InlineData(Attack.TamperedManifest, "files.txt.sig was signed for other bytes than this files.txt")]
    [InlineData(Attack.OlderVersion, "its content version 1 is older than the installed 2")]
    [InlineData(Attack.SameVersionOtherBytes, "its content version 2 is the installed one, but its files.txt differs from the installed one")]
    [InlineData(Attack.TooOld, "it was built 2025-03-01 12:00 UTC, more than 30 days before now (2025-04-01 12:00 UTC); the server seems stuck on an old release")]
    public void A_manifest_that_fails_its_check_is_refused_and_nothing_is_written_or_moved(Attack attack, string why)
    {
        using var world = World();
        SignedRelease.Write(world.Data, [("a.bin", Bytes("a1")), ("b.bin", Bytes("b1"))], 2, _key);
        var evil = new[] { ("a.bin", Bytes("evil")), ("b.bin", Bytes("b1")), ("c.bin", Bytes("c")) };
        // Version 3 is newer than the installed 2, so in the cases that use it the version rule
        // can't be what refuses the manifest. Each attack thus fails for its own reason.
        SignedRelease.Write(world.Server, evil, attack switch { Attack.OlderVersion => 1, Attack.SameVersionOtherBytes => 2, _ => 3 }, attack == Attack.ForeignKey ? _otherKey : _key);
        switch (attack)
        {
            case Attack.NoSignature:
                File.Delete(world.Server + "files.txt.sig");
                break;
            case Attack.TamperedManifest:
                // Appended after signing, so the header's hash no longer fits. d.bin is really put
                // on the server, so a launcher that accepted the line could fetch the file, and
                // the test would notice.
                File.AppendAllText(world.Server + "files.txt", $"d.bin|{UpdateWorld.Md5(Bytes("d"))}\n");
                UpdateWorld.Write(world.Server, "d.bin", Bytes("d"));
                break;
            case Attack.TooOld:
                HotBagConfig.MaxManifestAgeDays = 30;
                // Built plus 31 days is 2025-04-01 12:00 UTC, one day over the limit of 30.
                world.Clock = new FixedCalendar(SignedRelease.Built.AddDays(31));
                break;
        }

        // Taken after the folders are prepared and before the run, so any file added, changed or
        // removed by the update shows up as a difference.
        var before = Snapshot(world);
        var source = world.ServeFake();

        world.Run(hotupdate: true);

        Assert.Equal(999, world.Info.state);
        Assert.Equal(source.BaseUrl + "files.txt--the manifest is refused: " + why, world.Info.err);
        // The refusal comes before any listed file is requested.
        Assert.Equal(["files.txt.sig", "files.txt"], source.Requests);
        Assert.Equal(before, Snapshot(world));
        Assert.Empty(world.Callbacks);
        Assert.Contains(world.Host.Capture.Errors, e => e.EndsWith(why + "; nothing of this update was written or moved", StringComparison.Ordinal));
    }

    [Fact]
    public void A_replay_of_a_whole_older_signed_release_cannot_bring_old_code_back()
    {
        using var world = World();
        var release1 = Logic("logic 1");
        SignedRelease.Write(world.Data, release1, 1, _key);
        // A sibling of the server folder, so the older release is kept out of what is served until
        // it is moved in.
        var older = world.Server + "../release-1/";
        SignedRelease.Write(older, release1, 1, _key);
        var release2 = Logic("logic 2");
        SignedRelease.Write(world.Server, release2, 2, _key);
        var source = world.ServeFake();
        // This first run installs release 2 and with it the signature that later proves version 2
        // was reached.
        world.Run(hotupdate: true);
        Assert.Equal(200, world.Info.state);

        // The server is rolled back to release 1 exactly as it was published, with its own valid signatures.
        Directory.Delete(world.Server, recursive: true);
        // Directory.Move needs a destination that doesn't exist, hence the delete before it.
        Directory.Move(older, world.Server);
        // Without clearing the records and requests, the assertions below would also see the
        // successful first run.
        world.ClearRecords();
        source.Requests.Clear();
        world.Run(hotupdate: true);

        Assert.Equal(999, world.Info.state);
        Assert.Equal(source.BaseUrl + "files.txt--the manifest is refused: its content version 1 is older than the installed 2", world.Info.err);
        Assert.Equal(["files.txt.sig", "files.txt"], source.Requests);
        Assert.All(release2, f => Assert.Equal(f.Bytes, File.ReadAllBytes(world.Data + f.Path)));
    }

    [Theory]
    [InlineData("longer", "the signed manifest says 301 bytes")]
    [InlineData("other bytes", "the signed manifest says 300 bytes")]
    [InlineData("shorter", null)]
    public void A_file_whose_bytes_differ_from_its_signed_size_or_sha256_is_refused_though_its_md5_matches(string vouched, string? logged)
    {
        using var world = World();
        var oldManifest = SignedRelease.Write(world.Data, [("a.bin", Bytes("a1")), ("b.bin", Bytes("b1"))], 1, _key);
        var served = Bytes("a2");
        var manifest = UpdateWorld.WriteFolder(world.Server, [("a.bin", served), ("b.bin", Bytes("b2"))]);

        // The MD5 of files.txt fits what the server sends; the signed header vouches for other bytes, as it would
        // for a file forged to collide with the listed MD5.
        var other = vouched switch
        {
            "longer" => [.. served, 0],
            "shorter" => served[..^1],
            _ => Bytes("a3"),
        };
        // The header is made over the real files.txt and has a newer version, so the manifest
        // itself is accepted. The refusal can then only come from checking a.bin.
        var header = SignedManifest.Create(Encoding.UTF8.GetBytes(manifest), [KeyValuePair.Create("a.bin", other), KeyValuePair.Create("b.bin", Bytes("b2"))], 2, SignedRelease.Built);
        UpdateWorld.Write(world.Server, "files.txt.sig", header.SignedBy(_key));
        var source = world.ServeFake();

        world.Run(hotupdate: true);

        Assert.Equal(999, world.Info.state);
        Assert.Equal(source.BaseUrl + "a.bin", world.Info.err);
        Assert.Equal(Bytes("a1"), File.ReadAllBytes(world.Data + "a.bin"));
        Assert.Equal(oldManifest, File.ReadAllText(world.Data + "files.txt"));
        // Matching by prefix also rules out a leftover whose name merely begins with a.bin, such
        // as a partial download.
        Assert.DoesNotContain(world.DataFiles(), f => f.StartsWith(LauncherFiles.StagingFolder + "/a.bin", StringComparison.Ordinal));
        if (logged is not null)
        {
            Assert.Contains(world.Host.Capture.Errors, e => e.StartsWith($"{source.BaseUrl}a.bin: received 300 bytes with SHA-256 {SignedManifest.Sha256(served)}, but {logged}", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_first_run_brings_the_packages_signature_so_the_first_update_already_refuses_an_older_server()
    {
        using var world = World();
        // The data folder starts empty. Version 3 reaches it from the package before the server's
        // version 2 is judged, which is why the error names 3 as installed.
        SignedRelease.Write(world.Package, [("a.bin", Bytes("a3"))], 3, _key);
        SignedRelease.Write(world.Server, [("a.bin", Bytes("a2"))], 2, _key);
        var source = world.ServeFake();

        world.Run(hotupdate: true);

        Assert.Equal(File.ReadAllBytes(world.Package + "files.txt.sig"), File.ReadAllBytes(world.Data + "files.txt.sig"));
        Assert.Equal(source.BaseUrl + "files.txt--the manifest is refused: its content version 2 is older than the installed 3", world.Info.err);
        Assert.Equal(Bytes("a3"), File.ReadAllBytes(world.Data + "a.bin"));
    }

    [Fact]
    public void The_same_release_as_installed_passes_and_fetches_nothing()
    {
        using var world = World();
        var files = new[] { ("a.bin", Bytes("a1")) };
        SignedRelease.Write(world.Package, files, 4, _key);
        // Same files and same version give the same files.txt, so the rule for an equal version is
        // met.
        SignedRelease.Write(world.Server, files, 4, _key);
        var source = world.ServeFake();

        world.Run(hotupdate: true);

        Assert.Equal(200, world.Info.state);
        // Requests that begin with a slash are left out of the comparison; of the others only the
        // signature and the manifest may remain.
        Assert.Equal(["files.txt.sig", "files.txt"], source.Requests.Where(r => !r.StartsWith('/')));
    }

    [Fact]
    public void The_bytes_to_fetch_are_known_from_the_signed_sizes_before_the_first_one_arrives()
    {
        using var world = World();
        SignedRelease.Write(world.Data, [("a.bin", Bytes("a1"))], 1, _key);
        SignedRelease.Write(world.Server, [("a.bin", Bytes("a2", 5000)), ("b.bin", Bytes("b2", 7000))], 2, _key);
        var source = world.ServeFake();
        // The held answer stops a.bin until Release is called, which gives the test time to look
        // at the counters before any byte arrives.
        source.Answers["a.bin"] = FakeSource.Answer.Held;

        // Start, unlike Run, leaves the update under way, so the test can step the host itself.
        world.Start(hotupdate: true);
        world.Host.RunUntil(() => world.Info.state == 104, "the downloads start");
        world.Host.RunFrames(3);

        // 5000 and 7000 bytes make 12,000. The sizes can only come from the signed header, as a
        // files.txt line holds just a path and an MD5.
        Assert.Equal((12_000L, 0L), (world.Info.bytesExpected, world.Info.bytesReceived));
        source.Release("a.bin");
        world.RunToEnd();
        Assert.Equal((200, 12_000L, 12_000L), (world.Info.state, world.Info.bytesExpected, world.Info.bytesReceived));
    }

    /// <summary>
    /// The default of 300 is part of the expected messages about 300 and 301 bytes, so the two
    /// change together.
    /// </summary>
    private static byte[] Bytes(string name, int size = 300) => UpdateWorld.Content(name, size);

    // A signed logic image with its code signature, beside a bundle.
    private (string Path, byte[] Bytes)[] Logic(string edition)
    {
        // The image needs a valid signature of its own: code is moved into place only if it
        // matches, apart from the check on the manifest.
        var image = Bytes(edition, 4000);
        return [("tovrelhot.dll", image), ("tovrelhot.dll.sig", DeterministicSigner.Sign(image, _key)), ("game.vexil3d", Bytes(edition + " bundle"))];
    }

    /// <summary>
    /// The caller disposes the world. Tests that change further settings do so after this call.
    /// </summary>
    private UpdateWorld World()
    {
        var world = new UpdateWorld();
        world.Trust(_key);
        HotBagConfig.SignedManifest = true;
        return world;
    }


    // Every file of the data folder with its bytes.
    private static SortedDictionary<string, string> Snapshot(UpdateWorld world) =>
        new(world.DataFiles().ToDictionary(f => f, f => SignedManifest.Sha256(File.ReadAllBytes(world.Data + f))), StringComparer.Ordinal);
}
