/*
 * Checks DeterministicSigner against a published test vector and against the launcher's
 * CodeSignature.Verify. The first shows that the nonce follows the standard, the second that the
 * raw signature format is one the player accepts.
 */
using System.Security.Cryptography;
using System.Text;
using HotBag.Launcher.Host;
using HotBag.Tool.Build;

namespace HotBag.Tool.Tests;

public sealed class DeterministicSignerTests
{
    // RFC 6979, A.2.5: the P-256 key and the SHA-256 signature of the message "sample".
    private const string RfcKey = "C9AFA9D845BA75166B5C215767B1D6934E50C3DB36E89B127B8A622B120F6721";
    /// <summary>
    /// The two halves are r and s, 32 bytes each, joined without DER wrapping, so the signature is
    /// 64 bytes long.
    /// </summary>
    private const string RfcSignature = "EFD48B2AACB6A8FD1140DD9CD45E81D69D2C877B56AAF991C34D0EA84EAF3716"
        + "F7CB1C942D657C41D436C7A1B6E29F65F3E900DBB9AFF4064DC4AB2F843ACDA8";

    [Fact]
    public void The_signature_is_the_one_rfc_6979_gives_and_the_players_check_accepts_it()
    {
        // Only the private value D is given; .NET derives the public point from it, which
        // PublicKeyBase64 needs below.
        using var key = ECDsa.Create(new ECParameters { Curve = ECCurve.NamedCurves.nistP256, D = Convert.FromHexString(RfcKey) });
        var message = Encoding.ASCII.GetBytes("sample");

        var signature = DeterministicSigner.Sign(message, key);

        Assert.Equal(RfcSignature, Convert.ToHexString(signature));
        Assert.True(CodeSignature.Verify(message, signature, CodeSignature.PublicKeyBase64(key)));
    }

    [Fact]
    public void A_key_on_another_curve_is_refused()
    {
        // P-384 is a valid curve, so the refusal must come from the signer's own requirement of
        // P-256.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP384);

        Assert.Throws<CryptographicException>(() => DeterministicSigner.Sign([1, 2, 3], key));
    }
}
