/*
 * Runs whole updates in an UpdateWorld whose server offers a plain files.txt without
 * files.txt.sig, so files are judged by their MD5 and the code by its own signature. Each test
 * writes an installed and a served folder, calls ServeFake and Run, then compares the data folder,
 * staging included, with what should have survived or arrived. The world trusts _key, and
 * _otherKey plays the foreign signer. State 200 means the release was installed and 999 that the
 * update ended without it.
 */
using System.Security.Cryptography;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;

namespace HotBag.Launcher.Tests.Update;

/// <summary>
/// A server update gathers a new manifest's files in staging and moves them into place only once all have
/// arrived and the code among them matches its signature: a tampered release never replaces a good one.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class StagedUpdateTests : IDisposable
{
    /// <summary>
    /// Ends in a slash so that it can be put before a file name, or used as a prefix to find
    /// whatever is in staging.
    /// </summary>
    private const string Staged = LauncherFiles.StagingFolder + "/";
    private readonly ECDsa _key = CodeSignature.CreateKey();
    private readonly ECDsa _otherKey = CodeSignature.CreateKey();

    public enum Release
    {
        /// <summary>A new image with its new signature.</summary>
        Signed,

        /// <summary>A new image beside the old signature.</summary>
        ImageOnly,

        /// <summary>A new image signed by another key.</summary>
        ForeignKey,

        /// <summary>The old image beside a signature that fits no image.</summary>
        BrokenSignature,
    }

    [Theory]
    [InlineData(Release.Signed, true)]
    [InlineData(Release.ImageOnly, false)]
    [InlineData(Release.ForeignKey, false)]
    [InlineData(Release.BrokenSignature, false)]
    public void Code_moves_into_place_only_with_a_signature_that_matches(Release release, bool accepted)
    {
        using var world = World();
        var oldImage = UpdateWorld.Content("logic v1", 4000);
        // The installed pair is valid. Its signature is used again in the ImageOnly case, where it
        // no longer fits the new image.
        var old = new[] { ("tovrelhot.dll", oldImage), ("tovrelhot.dll.sig", DeterministicSigner.Sign(oldImage, _key)), ("a.bin", UpdateWorld.Content("a1")) };
        var oldManifest = UpdateWorld.WriteFolder(world.Data, old);
        // With a broken signature the image stays the old one, so only the .sig file differs from
        // what is installed. The unchanged image must still be checked against it.
        var newImage = release == Release.BrokenSignature ? oldImage : UpdateWorld.Content("logic v2", 4000);
        var newSignature = release switch
        {
            Release.Signed => DeterministicSigner.Sign(newImage, _key),
            Release.ImageOnly => old[1].Item2,
            Release.ForeignKey => DeterministicSigner.Sign(newImage, _otherKey),
            _ => new byte[64],
        };
        // a.bin changes in every case and is harmless by itself. In a refused release it must stay
        // old too, which shows that files move together or not at all.
        var served = new[] { ("tovrelhot.dll", newImage), ("tovrelhot.dll.sig", newSignature), ("a.bin", UpdateWorld.Content("a2")) };
        var newManifest = UpdateWorld.WriteFolder(world.Server, served);
        var source = world.ServeFake();

        world.Run(hotupdate: true);

        if (accepted)
        {
            Assert.Equal(200, world.Info.state);
            Assert.All(served, f => Assert.Equal(f.Item2, File.ReadAllBytes(world.Data + f.Item1)));
            Assert.Equal(newManifest, File.ReadAllText(world.Data + "files.txt"));
            // After success nothing may be left in staging: the files are moved out of it.
            Assert.DoesNotContain(world.DataFiles(), f => f.StartsWith(Staged, StringComparison.Ordinal));
            return;
        }

        Assert.Equal(999, world.Info.state);
        // The error names the image even when the signature file is the part that is wrong.
        Assert.Equal(source.BaseUrl + "tovrelhot.dll", world.Info.err);
        Assert.Contains(world.Host.Capture.Errors, e => e.Contains("tovrelhot.dll: refused, nothing of this update was moved into place", StringComparison.Ordinal));
        // The old signed pair, and every other old file, stay exactly as they were for the next start or Retry.
        Assert.All(old, f => Assert.Equal(f.Item2, File.ReadAllBytes(world.Data + f.Item1)));
        Assert.Equal(oldManifest, File.ReadAllText(world.Data + "files.txt"));
        Assert.Empty(world.Callbacks);
    }

    [Fact]
    public void Checked_files_of_a_broken_run_wait_in_staging_and_the_next_start_takes_them_without_a_second_download()
    {
        using var world = World();
        UpdateWorld.WriteFolder(world.Data, [("a.bin", UpdateWorld.Content("a1")), ("b.bin", UpdateWorld.Content("b1")), ("c.bin", UpdateWorld.Content("c1"))]);
        var served = new[] { ("a.bin", UpdateWorld.Content("a2")), ("b.bin", UpdateWorld.Content("b2")), ("c.bin", UpdateWorld.Content("c2")) };
        UpdateWorld.WriteFolder(world.Server, served);
        var source = world.ServeFake();
        // The missing c.bin breaks the first run after a.bin and b.bin have arrived and passed
        // their check.
        source.Answers["c.bin"] = FakeSource.Answer.NotFound;
        world.Run(hotupdate: true);
        Assert.Equal(999, world.Info.state);
        // The two new files wait in staging, while the old three and the old files.txt are still
        // in place.
        Assert.Equal([Staged + "a.bin", Staged + "b.bin", "a.bin", "b.bin", "c.bin", "files.txt"], world.DataFiles());
        // Whatever else a run left in staging goes: an outdated copy, or a part file of a transfer cut off.
        UpdateWorld.Write(world.Data, Staged + "old.bin", UpdateWorld.Content("stale"));
        UpdateWorld.Write(world.Data, Staged + "c.bin.partial", UpdateWorld.Content("half"));

        // The server now answers normally. Requests and records are emptied so that the assertions
        // see the second run alone.
        source.Answers.Clear();
        source.Requests.Clear();
        world.ClearRecords();
        world.Run(hotupdate: true);

        Assert.Equal(200, world.Info.state);
        // Only c.bin is downloaded: the staged a.bin and b.bin match the manifest fetched again
        // and are used as they are.
        Assert.Equal(["files.txt", "c.bin"], source.Requests);
        // Progress counts just the files still to be downloaded, here one of one, not all three
        // that change.
        Assert.Equal((1, 1), (world.Info.indexcount, world.Info.maxcount));
        Assert.All(served, f => Assert.Equal(f.Item2, File.ReadAllBytes(world.Data + f.Item1)));
        // The listing has no staging entry, so the planted old.bin and c.bin.partial were removed
        // as well.
        Assert.Equal(["a.bin", "b.bin", "c.bin", "files.txt"], world.DataFiles());
    }

    [Theory]
    [InlineData("bad\0name.bin")]
    [InlineData("bad\u0007bell.bin")]
    [InlineData("folder/tab\tinside.bin")]
    public void A_manifest_path_with_a_control_character_is_skipped_and_the_rest_arrives(string path)
    {
        using var world = World();
        UpdateWorld.WriteFolder(world.Data, [("a.bin", UpdateWorld.Content("a1"))]);
        var good = UpdateWorld.Content("a2");
        // The bad path comes first, so the update has to go on past it to reach a.bin. Its file
        // isn't on the server: asking for it could not succeed, yet the run must end with 200.
        var manifest = $"{path}|{UpdateWorld.Md5(good)}\na.bin|{UpdateWorld.Md5(good)}\n";
        UpdateWorld.Write(world.Server, "a.bin", good);
        UpdateWorld.WriteText(world.Server, "files.txt", manifest);
        world.ServeFake();

        world.Run(hotupdate: true);

        Assert.Equal(200, world.Info.state);
        Assert.Equal(good, File.ReadAllBytes(world.Data + "a.bin"));
        Assert.Equal(["a.bin", "files.txt"], world.DataFiles());
    }

    [Fact]
    public void A_manifest_over_its_size_limit_ends_the_update_naming_the_limit_and_keeps_the_old_one()
    {
        using var world = World();
        var oldManifest = UpdateWorld.WriteFolder(world.Data, [("a.bin", UpdateWorld.Content("a1"))]);
        // Fifty lines with an MD5 of 32 hex digits each come to at least 1600 bytes before any
        // name is counted, well over the limit of 1000 set below.
        UpdateWorld.WriteFolder(world.Server, Enumerable.Range(0, 50).Select(i => ($"f{i}.bin", UpdateWorld.Content("f" + i))));
        var source = world.ServeFake();
        // Set after World has been created and before the run that reads it.
        HotBagConfig.MaxManifestBytes = 1000;

        world.Run(hotupdate: true);

        Assert.Equal(999, world.Info.state);
        Assert.StartsWith(source.BaseUrl + "files.txt--over the 1000-byte limit", world.Info.err, StringComparison.Ordinal);
        // The old manifest must survive, or the data folder would list files it never received.
        Assert.Equal(oldManifest, File.ReadAllText(world.Data + "files.txt"));
    }

    [Fact]
    public void The_host_that_served_the_manifest_is_logged_once()
    {
        using var world = World();
        UpdateWorld.WriteFolder(world.Data, [("a.bin", UpdateWorld.Content("a1"))]);
        UpdateWorld.WriteFolder(world.Server, [("a.bin", UpdateWorld.Content("a2")), ("b.bin", UpdateWorld.Content("b2"))]);
        var source = world.ServeFake();

        world.Run(hotupdate: true);

        // Two files are downloaded, yet there is one line: the host is logged for the manifest,
        // not for each file.
        Assert.Single(world.LogLines, l => l.StartsWith(source.BaseUrl + "files.txt: served by ", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        _key.Dispose();
        _otherKey.Dispose();
    }

    /// <summary>
    /// Trusts _key but doesn't switch on the signed manifest, so these tests need no files.txt.sig.
    /// </summary>
    private UpdateWorld World()
    {
        var world = new UpdateWorld();
        world.Trust(_key);
        return world;
    }

}
