using System.Security.Cryptography;
using System.Text;
using Ovrane.Platform.Packages.Format;

namespace Ovrane.Platform.Packages.Trust;

/// <summary>
/// ECDSA P-256 with SHA-256 over the manifest file's exact bytes. The signature file holds the
/// 64-byte r||s signature in Base64. Keys travel as PEM: the private key as PKCS #8 ("PRIVATE
/// KEY"), the public key as SubjectPublicKeyInfo ("PUBLIC KEY", or its Base64 alone).
/// </summary>
public static class ManifestSignature
{
    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The signature file's bytes for <paramref name="manifest"/>: ECDSA over its SHA-256, as <see cref="Verify"/> checks.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        byte[] signature = privateKey.SignHash(SHA256.HashData(manifest), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signature) + "\n");
    }

    /// <summary>True when <paramref name="signatureFile"/> is a valid signature of <paramref name="manifest"/> under <paramref name="publicKey"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signatureFile, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        // The same check as VerifyData with SHA-256, hashed here: VerifyData copies a span into a
        // pooled array of its size first, and a manifest of megabytes would stay in the pool.
        return signature.Length == 64 && publicKey.VerifyHash(SHA256.HashData(manifest), signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>Reads a P-256 public key from PEM or from the Base64 of its SubjectPublicKeyInfo.</summary>
    /// <exception cref="PackageFormatException">The text is not a P-256 public key.</exception>
    public static ECDsa ImportPublicKey(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        ECDsa key = ECDsa.Create();
        try
        {
            string trimmed = text.Trim();
            if (trimmed.StartsWith("-----", StringComparison.Ordinal))
            {
                key.ImportFromPem(trimmed);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(trimmed), out _);
            }
            CheckCurve(key);
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            throw new PackageFormatException($"The manifest public key is not a P-256 public key: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Reads a P-256 private key from PKCS #8 PEM.</summary>
    /// <exception cref="PackageFormatException">The text is not a P-256 private key.</exception>
    public static ECDsa ImportPrivateKey(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        ECDsa key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            CheckCurve(key);
            key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new PackageFormatException($"The signing key is not a P-256 private key: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    public static string ExportPublicKeyPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    public static string ExportPrivateKeyPem(ECDsa key) => key.ExportPkcs8PrivateKeyPem();

    private static void CheckCurve(ECDsa key)
    {
        ECParameters parameters = key.ExportParameters(includePrivateParameters: false);
        if (!parameters.Curve.IsNamed || (parameters.Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value && parameters.Curve.Oid.FriendlyName is not ("nistP256" or "ECDSA_P256")))
        {
            throw new CryptographicException("the key is not on the P-256 curve");
        }
    }
}
