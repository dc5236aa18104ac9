using System.Security.Cryptography;
using HotBag.Launcher.Host;
using Org.BouncyCastle.Asn1.X9;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;
using Org.BouncyCastle.Utilities;
using BigInteger = Org.BouncyCastle.Math.BigInteger;

namespace HotBag.Tool.Build;

/// <summary>
/// Signs code in the form the player checks (<see cref="CodeSignature"/>: ECDSA P-256 over SHA-256, r and s as
/// 32 big-endian bytes each). The framework draws each signature's nonce at random, so the same image and key
/// gave a new signature on every build; here the nonce comes from the key and the digest (RFC 6979), and the
/// same inputs give the same bytes in any output folder.
/// </summary>
public static class DeterministicSigner
{
    private const string P256Oid = "1.2.840.10045.3.1.7";
    private const int FieldBytes = 32;

    private static readonly ECDomainParameters P256 = new(ECNamedCurveTable.GetByOid(new(P256Oid)));

    public static byte[] Sign(ReadOnlySpan<byte> data, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        var parameters = privateKey.ExportParameters(includePrivateParameters: true);
        try
        {
            if (parameters.Curve.Oid?.Value != P256Oid && parameters.Curve.Oid?.FriendlyName is not ("nistP256" or "ECDSA_P256"))
            {
                throw new CryptographicException("the signing key is not a P-256 key");
            }

            var signer = new ECDsaSigner(new HMacDsaKCalculator(new Sha256Digest()));
            signer.Init(forSigning: true, new ECPrivateKeyParameters(new BigInteger(1, parameters.D), P256));
            var rs = signer.GenerateSignature(SHA256.HashData(data));
            var signature = new byte[2 * FieldBytes];
            BigIntegers.AsUnsignedByteArray(rs[0], signature, 0, FieldBytes);
            BigIntegers.AsUnsignedByteArray(rs[1], signature, FieldBytes, FieldBytes);
            return signature;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(parameters.D);
        }
    }
}
