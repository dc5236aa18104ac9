/*
 * Checks that a hot-fix image runs only with a signature that matches the package's trust key.
 * Each case installs a signed image, or an unsigned one, spoils one part of the arrangement and
 * then loads. A refusal is handled inside the load: it is logged with its reason and noted in msg,
 * and the image is left out, so the exception comes only from the later lookup of the entry type.
 */
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;

namespace HotBag.Launcher.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class SignatureTests : IDisposable
{
    private readonly HostSetup _setup = new();

    public void Dispose() => _setup.Dispose();

    public enum Fault
    {
        Unsigned,
        AlteredAfterSigning,
        DamagedSignature,
        OtherKey,
        NoTrustKey,
    }

    [Theory]
    [InlineData(Fault.Unsigned, false, "no signature file")]
    [InlineData(Fault.AlteredAfterSigning, false, "does not match")]
    [InlineData(Fault.DamagedSignature, false, "is damaged")]
    [InlineData(Fault.OtherKey, false, "does not match")]
    [InlineData(Fault.NoTrustKey, false, "no trust key")]
    [InlineData(Fault.Unsigned, true, "no signature file")]
    [InlineData(Fault.AlteredAfterSigning, true, "does not match")]
    public void An_untrusted_image_is_handled_like_a_rejected_one(Fault fault, bool debug, string why)
    {
        var host = _setup.AddHost();
        // Signing happens here, so the faults below have to be applied after it and before the
        // load.
        _setup.Install("Full", debug: debug, sign: fault != Fault.Unsigned);
        var folder = debug ? _setup.DebugFolder : HotBagConfig.DataPath;
        switch (fault)
        {
            case Fault.AlteredAfterSigning:
                var image = File.ReadAllBytes(folder + "tovrelhot.dll");
                // A single flipped bit, with the length unchanged, is enough to break the match.
                image[image.Length / 2] ^= 0x20;
                File.WriteAllBytes(folder + "tovrelhot.dll", image);
                break;
            case Fault.DamagedSignature:
                // Five bytes are reported as damaged and not as a mismatch, so the two reasons
                // stay apart in the log.
                File.WriteAllBytes(folder + "tovrelhot.dll.sig", [1, 2, 3, 4, 5]);
                break;
            case Fault.OtherKey:
                using (var other = CodeSignature.CreateKey())
                {
                    // A well-formed signature over the unchanged image, but made with a different
                    // key, so the reason is a mismatch and not damage.
                    File.WriteAllBytes(folder + "tovrelhot.dll.sig", DeterministicSigner.Sign(File.ReadAllBytes(folder + "tovrelhot.dll"), other));
                }

                break;
            case Fault.NoTrustKey:
                // The image and its signature stay good; only the key to check them with is gone,
                // and the load has to refuse and not skip the check.
                PackageSettings.Current = new PackageSettings();
                break;
        }

        Assert.Throws<KeyNotFoundException>(() => host.InitializeIL(debug));

        Assert.Equal(105, host.info.state);
        Assert.Equal("debug加载模式加载dll出错：tovrelhot", host.info.msg);
        // The refused image must not get into the domain at all.
        Assert.Empty(host.appdomain!.Assemblies);
        var refusal = Assert.Single(_setup.Host.Capture.Errors, e => e.Contains("tovrelhot", StringComparison.Ordinal));
        Assert.StartsWith("hot-fix image tovrelhot refused: ", refusal, StringComparison.Ordinal);
        Assert.Contains(why, refusal, StringComparison.Ordinal);
    }

    [Fact]
    public void A_signed_image_next_to_a_refused_one_still_loads()
    {
        var host = _setup.AddHost();
        // The refused image is listed first, so the load has to go on past it to reach the entry
        // type.
        host.dlllist = ["extra", "tovrelhot"];
        _setup.Install("NoEntry", name: "extra", sign: false);
        _setup.Install("Full");

        host.InitializeIL(false);

        Assert.Equal(111, host.info.state);
        Assert.Equal("debug加载模式加载dll出错：extra", host.info.msg);
        // Only the signed image was loaded, although two names were asked for.
        Assert.Single(host.appdomain!.Assemblies);
    }
}
