/*
 * Tests the rules for a package's names, its manifest and the manifest's signature. The name
 * checks return a description of the fault, or null when the name is fine, whereas
 * PackageManifest.Parse and the key import throw PackageFormatException. Manifest tests start from
 * Sample, spoil one thing, serialize it with ToBytes and parse it again, so ToBytes has to write
 * faulty manifests without complaint. Signature tests sign the same sample's bytes and compare the
 * result with the platform's own ECDSA.
 */
using System.Text;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Trust;

namespace Ovrane.Platform.Tests.Packages;

public sealed class PackageFormatTests
{
    /// <summary>
    /// Asset paths may contain folders, so just the parts that climb, root or leave a folder name
    /// empty are faults. A drive letter counts as rooted on every system the tests run on.
    /// </summary>
    [Theory]
    [InlineData("../x", "climbs")]
    [InlineData("a/../../x", "climbs")]
    [InlineData("a/./b", "climbs")]
    [InlineData("/etc/passwd", "rooted")]
    [InlineData("C:/x", "rooted")]
    [InlineData("a\\b", "backslash")]
    [InlineData("a//b", "empty folder")]
    [InlineData("a/", "empty folder")]
    [InlineData("", "empty")]
    [InlineData("a\u0000b", "control")]
    public void Asset_paths_that_leave_their_folder_are_refused(string path, string fault) =>
        Assert.Contains(fault, PackageNames.AssetPathFault(path));

    /// <summary>
    /// The first offending character from the left decides the message: "a b/c" is refused for its
    /// space and "a/b c" for its separator. The ".." at the start of "../x" is reported ahead of
    /// the separator after it.
    /// </summary>
    [Theory]
    [InlineData("../x", "'..'")]
    [InlineData("a/b", "separator")]
    [InlineData("a\\b", "separator")]
    [InlineData(".hidden", "dot")]
    [InlineData("a b", "character ' '")]
    [InlineData("a b/c", "character ' '")]
    [InlineData("a/b c", "separator")]
    [InlineData("a\u0001b", "character '\\u0001'")]
    [InlineData("", "empty")]
    public void Bundle_names_must_be_plain_file_names(string name, string fault) =>
        Assert.Contains(fault, PackageNames.FileNameFault(name));

    [Fact]
    public void Plain_names_and_paths_pass()
    {
        Assert.Null(PackageNames.AssetPathFault("Assets/HotUpdateResources/Main/Scene/Game.scene.json"));
        // A stem, an underscore, 64 hash characters and an extension, 79 characters in all, must
        // not hit a length limit.
        Assert.Null(PackageNames.FileNameFault("main-ui_" + new string('a', 64) + ".bundle"));
        Assert.Null(PackageNames.VersionFault("2026.12.23-1"));
    }

    [Fact]
    public void Manifest_round_trips_and_finds_its_entries()
    {
        PackageManifest manifest = Sample();
        PackageManifest read = PackageManifest.Parse(manifest.ToBytes());
        Assert.Equal(7, read.Sequence);
        Assert.Equal("b_" + new string('0', 64) + ".raw", read.FindAsset("Assets/a.txt")!.Bundle);
        Assert.Equal(["Poker"], read.FindBundle(read.Bundles[0].Name)!.Tags);
        // An unknown path gives null and no exception, so callers have to check the result.
        Assert.Null(read.FindAsset("Assets/none.txt"));
    }

    /// <summary>
    /// Each row spoils one field of a valid manifest and expects the message to name that fault, so
    /// an error raised for another reason fails the test.
    /// </summary>
    [Theory]
    [InlineData("asset-path", "../x", "climbs")]
    [InlineData("bundle-name", "../x", "'..'")]
    [InlineData("asset-bundle", "other.raw", "does not list")]
    [InlineData("hash", "ABC", "64 lower-case hex")]
    [InlineData("size", "-1", "negative size")]
    [InlineData("version", "v/1", "separator")]
    public void Manifest_faults_are_named(string what, string value, string expected)
    {
        PackageManifest manifest = Sample();
        switch (what)
        {
            case "asset-path":
                manifest.Assets[0].Path = value;
                break;
            case "bundle-name":
                manifest.Bundles[0].Name = value;
                // The asset has to follow the bundle's new name; otherwise the manifest would also
                // have an asset pointing to an unlisted bundle, and that fault could be reported
                // instead.
                manifest.Assets[0].Bundle = value;
                break;
            case "asset-bundle":
                manifest.Assets[0].Bundle = value;
                break;
            case "hash":
                manifest.Bundles[0].Sha256 = value;
                break;
            case "size":
                manifest.Bundles[0].Size = long.Parse(value);
                break;
            case "version":
                manifest.Version = value;
                break;
        }
        var e = Assert.Throws<PackageFormatException>(() => PackageManifest.Parse(manifest.ToBytes()));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Bundle_sizes_whose_sum_leaves_the64_bit_range_are_refused()
    {
        PackageManifest manifest = Sample();
        // Sample's first bundle has 3 bytes, so the sum would be 3 more than a 64-bit integer can
        // hold, although each size is valid by itself.
        manifest.Bundles.Add(new ManifestBundle { Name = "c_" + new string('1', 64) + ".raw", Size = long.MaxValue, Sha256 = new string('1', 64) });
        var e = Assert.Throws<PackageFormatException>(() => PackageManifest.Parse(manifest.ToBytes()));
        Assert.Equal($"The bundle \"c_{new string('1', 64)}.raw\" makes the bundles' sizes add up to more than 9223372036854775807 bytes.", e.Message);

        // The limit itself is allowed: 3 + (9223372036854775807 − 3) fits exactly. Sum would throw
        // on overflow, so it also confirms the total.
        manifest.Bundles[1].Size = long.MaxValue - 3;
        Assert.Equal(long.MaxValue, PackageManifest.Parse(manifest.ToBytes()).Bundles.Sum(b => b.Size));
    }

    [Fact]
    public void Not_json_is_a_format_error()
    {
        // The parser's JSON exception must not get out; callers see the format error type alone.
        var e = Assert.Throws<PackageFormatException>(() => PackageManifest.Parse("{nope"u8));
        Assert.StartsWith("The manifest is not valid JSON", e.Message);
    }

    [Fact]
    public void Signature_covers_every_byte_and_only_its_key_verifies()
    {
        using var key = ManifestSignature.CreateKey();
        using var other = ManifestSignature.CreateKey();
        byte[] manifest = Sample().ToBytes();
        byte[] signature = ManifestSignature.Sign(manifest, key);
        // The key goes through its PEM text and back, so verification uses what a client would be
        // given and not the signing key object.
        using var publicKey = ManifestSignature.ImportPublicKey(ManifestSignature.ExportPublicKeyPem(key));
        using var otherPublic = ManifestSignature.ImportPublicKey(ManifestSignature.ExportPublicKeyPem(other));

        Assert.True(ManifestSignature.Verify(manifest, signature, publicKey));
        Assert.False(ManifestSignature.Verify(manifest, signature, otherPublic));
        byte[] changed = (byte[])manifest.Clone();
        // Flips one bit near the end, the smallest change there is, and the signature must no
        // longer match.
        changed[^3] ^= 1;
        Assert.False(ManifestSignature.Verify(changed, signature, publicKey));
        // A signature that cannot be decoded counts as a failed check and does not throw.
        Assert.False(ManifestSignature.Verify(manifest, "not base64!"u8, publicKey));
    }

    /// <summary>
    /// Each side signs once and the other verifies, so a deviation in hash, encoding or signature
    /// layout shows up even if Sign and Verify agree with each other.
    /// </summary>
    [Fact]
    public void Signatures_are_those_of_ECDSA_over_SHA256_of_the_file_both_ways()
    {
        using var key = ManifestSignature.CreateKey();
        using var publicKey = ManifestSignature.ImportPublicKey(ManifestSignature.ExportPublicKeyPem(key));
        byte[] manifest = Sample().ToBytes();
        // This layout joins r and s at fixed length, 64 bytes for P-256, and is not the DER form
        // that some tools write by default.
        const System.Security.Cryptography.DSASignatureFormat Format = System.Security.Cryptography.DSASignatureFormat.IeeeP1363FixedFieldConcatenation;
        byte[] standard = key.SignData(manifest, System.Security.Cryptography.HashAlgorithmName.SHA256, Format);
        byte[] ours = Convert.FromBase64String(Encoding.ASCII.GetString(ManifestSignature.Sign(manifest, key)));

        // The line break at the end is deliberate: a signature file that ends in one must still
        // verify.
        Assert.True(ManifestSignature.Verify(manifest, Encoding.ASCII.GetBytes(Convert.ToBase64String(standard) + "\n"), publicKey));
        Assert.True(publicKey.VerifyData(manifest, ours, System.Security.Cryptography.HashAlgorithmName.SHA256, Format));
    }

    [Fact]
    public void Public_key_is_read_from_pem_or_base64_and_other_curves_are_refused()
    {
        using var key = ManifestSignature.CreateKey();
        string pem = ManifestSignature.ExportPublicKeyPem(key);
        string base64 = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        using var fromBase64 = ManifestSignature.ImportPublicKey(base64);
        // Compares the exported key bytes, since two key objects for the same key are not equal as
        // objects.
        Assert.Equal(key.ExportSubjectPublicKeyInfo(), fromBase64.ExportSubjectPublicKeyInfo());
        using var fromPem = ManifestSignature.ImportPublicKey(pem);

        // A well-formed public key in valid PEM, so the curve is the one thing left to refuse.
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        var e = Assert.Throws<PackageFormatException>(() => ManifestSignature.ImportPublicKey(p384.ExportSubjectPublicKeyInfoPem()));
        Assert.StartsWith("The manifest public key is not a P-256 public key", e.Message);
        Assert.Throws<PackageFormatException>(() => ManifestSignature.ImportPublicKey("garbage"));
    }

    /// <summary>
    /// Builds a new manifest on each call, so tests may change it freely. The asset names the
    /// bundle in full, and a test that renames one has to rename the other to stay valid.
    /// </summary>
    private static PackageManifest Sample() => new()
    {
        Package = "Main",
        Version = "v7",
        Sequence = 7,
        Bundles = [new ManifestBundle { Name = "b_" + new string('0', 64) + ".raw", Size = 3, Sha256 = new string('0', 64), Tags = ["Poker"] }],
        Assets = [new ManifestAsset { Path = "Assets/a.txt", Bundle = "b_" + new string('0', 64) + ".raw", Type = AssetTypes.Text, Tags = ["Poker"] }],
    };
}
