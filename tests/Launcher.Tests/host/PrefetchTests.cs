/*
 * Checks that preparing a release load ahead of time changes nothing but the moment the work is
 * done. PrefetchRelease, or HotFixPrefetch.Start directly, reads, checks and compiles the images
 * into a domain of their own; InitializeIL then takes that domain over if names and files still
 * match, and otherwise goes by the files. Each test builds its own HostSetup, and Load makes two
 * runs comparable by reducing each to a LoadOutcome.
 */
using System.Text.RegularExpressions;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Host;

[Collection(HostCollection.Name)]
public sealed partial class PrefetchTests
{
    [Fact]
    public void A_prefetched_release_load_says_and_does_exactly_what_a_plain_one_does()
    {
        var plain = Load(prefetch: false);
        var prefetched = Load(prefetch: true);

        Assert.Equal(plain, prefetched);

        // A release player's logic is loaded for good, prefetched or not.
        Assert.False(prefetched.Unloadable);
        // Load puts hotfix-N in place of the numbered domain name, so the line reads the same in
        // both runs.
        Assert.Contains("hot-fix assembly tovrelhot loaded into hotfix-N", prefetched.Lines);
    }

    [Fact]
    public async Task The_prefetch_loads_the_checked_image_into_a_domain_of_its_own_and_compiles_its_methods()
    {
        using var setup = new HostSetup();
        setup.Install("Full");

        // Started directly and not through a host, so the test can wait for its end and look at
        // the prepared domain.
        var prefetch = HotFixPrefetch.Start(HotBagConfig.DataPath, ["tovrelhot"], PackageSettings.Current.TrustKey);
        // The limit turns a prefetch that hangs into a failed test.
        await prefetch.Done.WaitAsync(TimeSpan.FromSeconds(30));
        // Folder and names are the ones given to Start, and the files are unchanged, so the
        // prepared domain has to be handed out.
        var prepared = prefetch.Take(HotBagConfig.DataPath, ["tovrelhot"]);

        Assert.NotNull(prepared);
        var image = Assert.Single(prepared.Images);
        Assert.Equal(File.ReadAllBytes(HotBagConfig.DataPath + "tovrelhot.dll"), image.Image);
        Assert.Same(image.Assembly, Assert.Single(prepared.Domain.Assemblies));
        Assert.True(prefetch.CompiledMethods > 0);

        // Compiling ran none of the logic: its start has not run and its statics keep their first values.
        var entry = prepared.Domain.LoadedTypes[ILManager.EntryTypeName].ReflectionType;
        Assert.Equal(0, entry.GetField("starts")!.GetValue(null));
        Assert.Empty(setup.Host.Capture.Lines);
        // No host took this domain over, so the test has to unload it.
        prepared.Domain.Unload();
    }

    public enum Change
    {
        /// <summary>
        /// The new image carries a valid signature of its own, so a signature check alone would not
        /// show that the prefetched copy is out of date.
        /// </summary>
        OtherSignedImage,
        AlteredImage,
        OtherNames,
    }

    [Theory]
    [InlineData(Change.OtherSignedImage)]
    [InlineData(Change.AlteredImage)]
    [InlineData(Change.OtherNames)]
    public void A_prefetch_the_files_or_the_load_no_longer_match_is_dropped_and_the_load_goes_by_the_files(Change change)
    {
        using var setup = new HostSetup();
        var host = setup.AddHost();
        setup.Install("Full");
        // The prefetch has to come before the change, or it would simply read the new files.
        host.PrefetchRelease();
        switch (change)
        {
            case Change.OtherSignedImage:
                setup.Install("NoEntry");
                break;
            case Change.AlteredImage:
                var image = File.ReadAllBytes(HotBagConfig.DataPath + "tovrelhot.dll");
                // One bit in the middle is flipped and one byte added at the end, so content and
                // length both differ from the prefetched image while the signature file stays as
                // it was.
                image[image.Length / 2] ^= 0x20;
                File.WriteAllBytes(HotBagConfig.DataPath + "tovrelhot.dll", [.. image, 0]);
                break;
            case Change.OtherNames:
                setup.Install("NoEntry", name: "extra");
                // The prefetched tovrelhot is still on disk, but the load no longer asks for it.
                host.dlllist = ["extra"];
                break;
        }

        // Each change leaves nothing with an entry type: a prefetched "Full" would have started.
        Assert.Throws<KeyNotFoundException>(() => host.InitializeIL(false));

        Assert.Equal(105, host.info.state);
        // Only the altered image fails its signature. The other two changes install signed images,
        // which load and then lack the entry type.
        Assert.Equal(change == Change.AlteredImage, setup.Host.Capture.Errors.Any(e => e.Contains("refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_prefetch_of_a_refused_image_leaves_the_refusal_to_the_load()
    {
        using var setup = new HostSetup();
        var host = setup.AddHost();
        setup.Install("Full", sign: false);

        host.PrefetchRelease();
        Assert.Empty(setup.Host.Capture.Errors);
        Assert.Throws<KeyNotFoundException>(() => host.InitializeIL(false));

        // Exactly one error: the refusal must not be logged a second time on account of the
        // prefetch.
        var refusal = Assert.Single(setup.Host.Capture.Errors);
        Assert.StartsWith("hot-fix image tovrelhot refused: no signature file", refusal, StringComparison.Ordinal);
        Assert.Equal("debug加载模式加载dll出错：tovrelhot", host.info.msg);
    }

    // One release load in a world of its own: its state, its message, the logic's view of its start, and its log
    // with the domain's number taken out (each world's domains count on from the last).
    private static LoadOutcome Load(bool prefetch)
    {
        using var setup = new HostSetup();
        var host = setup.AddHost();
        setup.Install("Full");
        if (prefetch)
        {
            host.PrefetchRelease();
        }

        host.InitializeIL(false);
        // An absent assembly stream counts as -1, which no real length can equal, so it would show
        // as a difference.
        return new LoadOutcome(
            host.info.state,
            host.info.msg,
            (int)HostSetup.Field(host, "hotfix.HotFix", "starts")!,
            host.fs?.Length ?? -1,
            host.appdomain!.IsUnloadable,
            [.. setup.Host.Capture.Lines.Select(l => DomainNumber().Replace(l, "hotfix-N"))]);
    }

    [GeneratedRegex("hotfix-[0-9]+")]
    private static partial Regex DomainNumber();

    private sealed record LoadOutcome(int State, string Message, int Starts, long ImageBytes, bool Unloadable, IReadOnlyList<string> Lines)
    {
        /// <summary>
        /// The equality a record generates would compare Lines by reference and find two runs with
        /// the same text unequal, so the lines are compared one by one and in order.
        /// </summary>
        public bool Equals(LoadOutcome? other) =>
            other is not null && (State, Message, Starts, ImageBytes, Unloadable) == (other.State, other.Message, other.Starts, other.ImageBytes, other.Unloadable)
            && Lines.SequenceEqual(other.Lines);

        /// <summary>
        /// Lines is left out, which is allowed: equal outcomes still give equal hashes, and unequal
        /// ones may share a hash.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(State, Message, Starts, ImageBytes, Unloadable);
    }
}
