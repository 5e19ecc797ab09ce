/*
 * Runs the package update against a published version in which one file has been swapped for a bad
 * one, and judges the result by what the player sees and what the cache holds. The constructor
 * publishes version v1 and keeps its manifest and signature bytes; three input lists derive
 * damaged variants. The matching Consume methods all lead to one private Consume, which writes the
 * three server files, empties the cache, restarts the client, runs the update and checks the box,
 * the reported finish and the cached bytes. The published folder and the cache are shared by all
 * calls, so inputs are consumed one at a time.
 */
using System.Text;
using System.Text.Json.Nodes;
using Ovrane.Core;
using Ovrane.Platform.Packages;
using Ovrane.Platform.Packages.Format;
using Ovrane.Platform.Packages.Trust;
using Ovrane.Reliability.Tests.Corpus;
using Ovrane.Testing.Packages;
using Ovrane.Testing.Shell.Packages;

namespace Ovrane.Reliability.Tests.Targets;

/// <summary>
/// The version file, the manifest and its signature as the shell's package update fetches them
/// from a static server. Each input replaces one of the three files of a valid version; a fresh
/// client with an empty cache then updates. A file that cannot be trusted must end in the box
/// "无法获取服务器资源信息：" with its reason and "重试" / "退出", with nothing in the cache; a
/// manifest that is still sound but names files the server does not hold ends in "下载失败：".
/// Whatever ends up in the cache is the server's exact bytes.
/// </summary>
public sealed class PackageUpdateTarget : PackagesFixture
{
    public const string VersionTarget = "version file (package update)";
    public const string ManifestTarget = "manifest (package update)";
    public const string SignatureTarget = "manifest signature (package update)";

    /// <summary>
    /// These openings tell the two kinds of refusal apart, and Consume applies a stricter cache
    /// check to the first. They must match the shell's text exactly, since the comparison is
    /// ordinal.
    /// </summary>
    private const string ServerFault = "无法获取服务器资源信息：";
    private const string DownloadFault = "下载失败：";

    private readonly byte[] _manifest;
    private readonly byte[] _signature;

    public PackageUpdateTarget()
    {
        AssetMgr.RequestTimeout = 2;
        // ManifestChanges depends on this set: it needs at least two bundles, one of them of kind
        // zip, and an asset that lives in the zip bundle.
        Publisher.Publish("v1", 1,
        [
            new PublishedAsset(Prefix + "UI/a.txt", "a", "ui"),
            new PublishedAsset(Prefix + "UI/b.txt", "b", "ui"),
            new PublishedAsset(Prefix + "Poker/Table.txt", "table", null, "Poker"),
            new PublishedAsset(Prefix + "c.bytes", PackagePublisher.Filler(3000, 3)),
        ]);
        // Read after publishing, when the files exist. These copies are the base for the mutations
        // and restore the good files whenever another file is under test.
        _manifest = File.ReadAllBytes(ManifestPath);
        _signature = File.ReadAllBytes(SignaturePath);
    }

    private string VersionPath => Path.Combine(Publisher.Folder, PackageNames.VersionFile("Main"));

    /// <summary>
    /// Always the v1 name, even when the version file under test says something else, so a version
    /// text such as "v2" points at a manifest the server lacks.
    /// </summary>
    private string ManifestPath => Path.Combine(Publisher.Folder, PackageNames.ManifestFile("Main", "v1"));

    private string SignaturePath => Path.Combine(Publisher.Folder, PackageNames.SignatureFile("Main", "v1"));

    /// <summary>
    /// The valid content is just the two bytes of "v1", so truncation and byte inversion are
    /// written out by hand at the end.
    /// </summary>
    public IEnumerable<BadInput> VersionInputs()
    {
        byte[] sample = "v1"u8.ToArray();
        // Inputs of 4096 bytes or more are left out here; the oversized cases below cover length.
        foreach (BadInput input in Mutations.NotAnObject().Where(i => i.Bytes.Length < 4096))
        {
            yield return input;
        }
        yield return BadInput.Text("a line break after the name", "v1\n");
        yield return BadInput.Text("spaces around the name", "  v1 \r\n");
        yield return BadInput.Text("a version that is not published", "v2");
        yield return BadInput.Text("the manifest's file name", "Main_v1");
        yield return BadInput.Text("climbs out", "../v1");
        yield return BadInput.Text("a path", "v1/../../x");
        yield return BadInput.Text("escaped dots", "%2e%2e");
        yield return BadInput.Text("a dot first", ".v1");
        yield return BadInput.Text("two names", "v1 v2");
        yield return BadInput.Text("two lines", "v1\r\nv2");
        yield return BadInput.Text("a NUL inside", "v1\0");
        yield return BadInput.Text("65 characters", new string('v', 65));
        yield return BadInput.Text("257 bytes, over the cap", new string('v', 257));
        yield return BadInput.Text("1 MiB", new string('v', 1 << 20));
        yield return BadInput.Text("a JSON object", """{"version":"v1"}""");
        yield return BadInput.Text("Chinese letters", "版本1");
        foreach (BadInput input in Mutations.Encodings("v1"))
        {
            yield return input;
        }
        yield return new BadInput("truncated to 1 of 2 bytes", sample[..1]);
        // Inverting 'v' (0x76) gives 0x89 and inverting '1' (0x31) gives 0xCE. Both lie outside
        // ASCII, and neither result is valid UTF-8.
        yield return new BadInput("byte 0 inverted", [(byte)~sample[0], sample[1]]);
        yield return new BadInput("byte 1 inverted", [sample[0], (byte)~sample[1]]);
    }

    /// <summary>
    /// Covers damage to the text itself as well as manifests that stay well-formed JSON but carry a
    /// wrong value. ConsumeManifest signs whatever comes from here, so the signature is not what
    /// stops these inputs.
    /// </summary>
    public IEnumerable<BadInput> ManifestInputs()
    {
        string sample = Encoding.UTF8.GetString(_manifest);
        foreach (BadInput input in Mutations.NotAnObject())
        {
            yield return input;
        }
        foreach ((string name, Action<JsonObject> change) in ManifestChanges())
        {
            // Parsed afresh for each change, because the changes edit the object in place and
            // would otherwise pile up.
            JsonObject manifest = JsonNode.Parse(sample)!.AsObject();
            change(manifest);
            yield return BadInput.Text(name, manifest.ToJsonString());
        }
        // Cuts off the opening brace and puts a new one with the extra member in front, leaving
        // the rest of the manifest as it was.
        yield return BadInput.Text("unexpected member nested 200 deep", "{\"Extra\":" + Mutations.Nested(200) + "," + sample.TrimStart()[1..]);
        // Replaces the last byte, the closing brace, with a padding member and a new brace. The
        // padding alone is 33 × 1,048,576 = 34,603,008 characters.
        yield return new BadInput("33 MiB, over the cap", [.. _manifest[..^1], .. Encoding.UTF8.GetBytes(",\"Pad\":\"" + new string('x', 33 << 20) + "\"}")]);
        foreach (BadInput input in Mutations.Encodings(sample))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.Truncations(_manifest))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.ByteFlips(_manifest, 24))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.TypeSwaps(sample, maxMembers: 30))
        {
            yield return input;
        }
    }

    /// <summary>
    /// Works from the trimmed Base64 text and from its decoded bytes. The cases named by length or
    /// by r and s rely on the decoded signature being 64 bytes, two halves of 32.
    /// </summary>
    public IEnumerable<BadInput> SignatureInputs()
    {
        string good = Encoding.ASCII.GetString(_signature).Trim();
        byte[] raw = Convert.FromBase64String(good);
        foreach (BadInput input in Mutations.NotAnObject().Where(i => i.Bytes.Length < 4096))
        {
            yield return input;
        }
        yield return BadInput.Text("no line break", good);
        yield return BadInput.Text("CRLF and spaces", "  " + good + "\r\n");
        yield return BadInput.Text("not Base64", "not base64!");
        yield return BadInput.Text("63 bytes", Convert.ToBase64String(raw[..63]));
        // One zero byte is appended to the 64, so the text is still valid Base64 and only the
        // decoded length is wrong.
        yield return BadInput.Text("65 bytes", Convert.ToBase64String([.. raw, 0]));
        yield return BadInput.Text("64 zero bytes", Convert.ToBase64String(new byte[64]));
        // Puts the second 32 bytes before the first, which keeps the length right and changes only
        // the values.
        yield return BadInput.Text("r and s swapped", Convert.ToBase64String([.. raw[32..], .. raw[..32]]));
        yield return BadInput.Text("the signature twice", good + "\n" + good);
        // Only '+' and '/' differ between the two alphabets. A signature that happens to contain
        // neither stays the valid text, and Consume can judge that outcome as well.
        yield return BadInput.Text("Base64 URL alphabet", good.Replace('+', '-').Replace('/', '_'));
        yield return BadInput.Text("1025 bytes, over the cap", new string('A', 1025));
        yield return BadInput.Text("1 MiB", new string('A', 1 << 20));
        // The key is needed only while these two inputs are made; they carry finished bytes, so
        // disposing of it afterwards does not affect them.
        using (var other = ManifestSignature.CreateKey())
        {
            yield return new BadInput("signed with another key", ManifestSignature.Sign(_manifest, other));
            yield return BadInput.Text("DER-encoded signature", Convert.ToBase64String(other.SignData(_manifest, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.Rfc3279DerSequence)));
        }
        // Made with the publisher's own key, so the key is right and only the signed content
        // differs from the manifest.
        yield return new BadInput("signature of other bytes", ManifestSignature.Sign("{}"u8, Publisher.Key));
        foreach (BadInput input in Mutations.Encodings(good))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.Truncations(_signature))
        {
            yield return input;
        }
        foreach (BadInput input in Mutations.ByteFlips(_signature, 12))
        {
            yield return input;
        }
    }

    /// <summary>
    /// The manifest and signature stay valid, so the version text is the only thing that can cause
    /// a refusal.
    /// </summary>
    public Outcome ConsumeVersion(BadInput input) => Consume(input.Bytes, _manifest, _signature);

    /// <summary>The manifest goes out signed with the right key, so that it reaches the manifest reader.</summary>
    public Outcome ConsumeManifest(BadInput input) => Consume("v1"u8.ToArray(), input.Bytes, ManifestSignature.Sign(input.Bytes, Publisher.Key));

    /// <summary>
    /// The version and manifest stay valid, so the result depends on the signature alone.
    /// </summary>
    public Outcome ConsumeSignature(BadInput input) => Consume("v1"u8.ToArray(), _manifest, input.Bytes);

    /// <summary>
    /// An update ends well in one of two ways: no box, a single FinishDone and a cache matching the
    /// server, or a known box with a reason that leads to FinishStopped when the player leaves.
    /// Anything else is reported as failed with a description.
    /// </summary>
    private Outcome Consume(byte[] version, byte[] manifest, byte[] signature)
    {
        // All three files are written on every call, so damage left by the previous input does not
        // leak into this one.
        File.WriteAllBytes(VersionPath, version);
        File.WriteAllBytes(ManifestPath, manifest);
        File.WriteAllBytes(SignaturePath, signature);
        // The cache is removed before the restart, so the new client cannot fall back on files
        // from an earlier input.
        if (Directory.Exists(CacheFolder))
        {
            Directory.Delete(CacheFolder, recursive: true);
        }
        Restart();
        var updater = new RecordingUpdater();

        Task task;
        try
        {
            task = Update(updater);
        }
        catch (TimeoutException)
        {
            return Outcome.Failed("hung: no box and no finish within 60 s");
        }
        // A faulted task means an exception escaped the update instead of being shown in a box.
        // GetBaseException unwraps the AggregateException to reach the cause.
        if (task.IsFaulted)
        {
            Exception e = task.Exception!.GetBaseException();
            return Outcome.Failed($"the update broke off with no box: {e.GetType().Name}: {e.Message}");
        }
        if (MessageBox.Showed.Count == 0)
        {
            // The finishes must be exactly one FinishDone; a missing, repeated or different one
            // fails. Only then are the cached bundles compared with the server's files.
            return updater.Finishes.SequenceEqual([IUpdater.FinishDone])
                ? CacheFault() is string fault ? Outcome.Failed(fault) : Outcome.Accepted($"up to date: {CachedBundles().Count} bundles cached, each the server's bytes")
                : Outcome.Failed("finished with " + string.Join(",", updater.Calls));
        }
        (string title, string content, string ok, string no) = Box();
        // Title and both button labels must match exactly, while the content only has to begin
        // with one of the two known openings.
        if ((title, ok, no) != ("错误", "重试", "退出") || !(content.StartsWith(ServerFault, StringComparison.Ordinal) || content.StartsWith(DownloadFault, StringComparison.Ordinal)))
        {
            return Outcome.Failed($"an unexpected box: {title} / {content} [{ok}|{no}]");
        }
        bool serverFault = content.StartsWith(ServerFault, StringComparison.Ordinal);
        // What follows the opening is the reason; white space alone does not count as one.
        string reason = content[(serverFault ? ServerFault : DownloadFault).Length..];
        if (reason.Trim().Length == 0)
        {
            return Outcome.Failed("the box gives no reason");
        }
        // Applies to a server fault only. A download fault arises after the manifest has been
        // accepted, so a manifest or some finished bundles may rightly be in the cache by then.
        if (serverFault && (File.Exists(Path.Combine(CacheFolder, "Main", "active.json")) || CachedBundles().Count > 0))
        {
            return Outcome.Failed("refused, yet the cache took a manifest or bundles");
        }
        // Holds for both kinds of box: a bundle left by a download that stopped halfway must still
        // equal the server's file.
        if (CacheFault() is string cacheFault)
        {
            return Outcome.Failed(cacheFault);
        }
        // No is the exit button. The update then has to end by reporting FinishStopped exactly
        // once, and the wait is bounded so that an update which never ends is reported as failed
        // too.
        Answer(MessageBox.EventId.No);
        RunUntil(() => task.IsCompleted || updater.Finishes.Count > 0, 10);
        if (!updater.Finishes.SequenceEqual([IUpdater.FinishStopped]))
        {
            return Outcome.Failed("leaving the box finished with " + string.Join(",", updater.Finishes));
        }
        return Outcome.Refused($"box 错误 / {content[..(content.Length - reason.Length)]}{reason} [重试|退出]");
    }

    /// <summary>Why the cache is not sound: a finished file whose bytes are not the server's file of that name.</summary>
    private string? CacheFault()
    {
        // A cached name that the server does not hold counts as a fault as well, and existence is
        // tested first so that the read of the served file does not throw. An empty cache gives
        // null.
        foreach (string name in CachedBundles())
        {
            string served = Path.Combine(Publisher.Folder, name);
            if (!File.Exists(served) || !File.ReadAllBytes(served).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(BundlesFolder, name))))
            {
                return $"the cache holds {name}, which is not the server's file of that name";
            }
        }
        return null;
    }

    /// <summary>
    /// Pairs a case name with an edit of a parsed valid manifest. The edits run only when
    /// ManifestInputs applies them, each to its own copy.
    /// </summary>
    private static IEnumerable<(string, Action<JsonObject>)> ManifestChanges()
    {
        JsonObject FirstBundle(JsonObject m) => m["Bundles"]![0]!.AsObject();
        JsonObject Zip(JsonObject m) => m["Bundles"]!.AsArray().Select(b => b!.AsObject()).First(b => (string?)b["Kind"] == "zip");
        JsonObject FirstAsset(JsonObject m) => m["Assets"]![0]!.AsObject();
        // Finds an asset through the zip bundle's name, since Entry is changed on an asset stored
        // in an archive. First throws if the published set has no such asset.
        JsonObject ZipAsset(JsonObject m) => m["Assets"]!.AsArray().Select(a => a!.AsObject()).First(a => (string?)a["Bundle"] == (string?)Zip(m)["Name"]);
        // Numbers such as 1.0, 1e30 and 18446744073709551616 (2 to the power 64) go through
        // JsonNode.Parse, which keeps their written form; a C# double 1.0 would be written out as
        // 1.
        return
        [
            ("format 2", m => m["Format"] = 2),
            ("format as a string", m => m["Format"] = "1"),
            ("format 1.0", m => m["Format"] = JsonNode.Parse("1.0")),
            ("no format member", m => m.Remove("Format")),
            ("another package", m => m["Package"] = "Other"),
            ("package name with a slash", m => m["Package"] = "Main/../x"),
            ("another version than the file name", m => m["Version"] = "v9"),
            ("version missing", m => m.Remove("Version")),
            ("sequence -1", m => m["Sequence"] = -1),
            ("sequence 1e30", m => m["Sequence"] = JsonNode.Parse("1e30")),
            ("sequence above 64 bits", m => m["Sequence"] = JsonNode.Parse("18446744073709551616")),
            ("sequence as a string", m => m["Sequence"] = "1"),
            ("bundles null", m => m["Bundles"] = null),
            ("bundles an object", m => m["Bundles"] = new JsonObject()),
            ("a null bundle", m => m["Bundles"]!.AsArray().Add(null)),
            ("assets null", m => m["Assets"] = null),
            ("a null asset", m => m["Assets"]!.AsArray().Add(null)),
            ("bundle size -1", m => FirstBundle(m)["Size"] = -1),
            ("bundle size 1e20", m => FirstBundle(m)["Size"] = JsonNode.Parse("1e20")),
            ("bundle size of the largest 64-bit number", m => FirstBundle(m)["Size"] = long.MaxValue),
            ("two bundles of 5e18 bytes each", m =>
            {
                // Each size fits in a signed 64-bit integer, whose largest value is about 9.22e18,
                // but their sum of 1e19 does not, so adding them up unchecked would overflow.
                FirstBundle(m)["Size"] = 5_000_000_000_000_000_000;
                m["Bundles"]![1]!["Size"] = 5_000_000_000_000_000_000;
            }),
            ("bundle size one byte more than the file", m => FirstBundle(m)["Size"] = (long)FirstBundle(m)["Size"]! + 1),
            ("bundle size zero", m => FirstBundle(m)["Size"] = 0),
            ("hash in upper case", m => FirstBundle(m)["Sha256"] = ((string)FirstBundle(m)["Sha256"]!).ToUpperInvariant()),
            ("hash 63 digits", m => FirstBundle(m)["Sha256"] = ((string)FirstBundle(m)["Sha256"]!)[1..]),
            ("hash of other bytes", m => FirstBundle(m)["Sha256"] = new string('0', 64)),
            ("hash missing", m => FirstBundle(m).Remove("Sha256")),
            ("kind tar", m => FirstBundle(m)["Kind"] = "tar"),
            ("kind missing", m => FirstBundle(m).Remove("Kind")),
            ("bundle named ../x", m => FirstBundle(m)["Name"] = "../x"),
            ("bundle named with a backslash", m => FirstBundle(m)["Name"] = "a\\b.raw"),
            ("bundle named with 300 characters", m => FirstBundle(m)["Name"] = new string('b', 300)),
            ("bundle named with a NUL", m => FirstBundle(m)["Name"] = "a\u0000.raw"),
            ("bundle name missing", m => FirstBundle(m).Remove("Name")),
            ("bundle listed twice", m => m["Bundles"]!.AsArray().Add(FirstBundle(m).DeepClone())),
            ("bundle tags a string", m => FirstBundle(m)["Tags"] = "Poker"),
            ("bundle tags null", m => FirstBundle(m)["Tags"] = null),
            ("bundle tags of numbers", m => FirstBundle(m)["Tags"] = new JsonArray(1, 2)),
            ("asset path ../../etc/passwd", m => FirstAsset(m)["Path"] = "../../etc/passwd"),
            ("asset path rooted", m => FirstAsset(m)["Path"] = "/etc/passwd"),
            ("asset path with a drive", m => FirstAsset(m)["Path"] = "C:/x"),
            ("asset path with 5,000 characters", m => FirstAsset(m)["Path"] = "Assets/" + new string('p', 5000)),
            ("asset path empty", m => FirstAsset(m)["Path"] = ""),
            ("asset listed twice", m => m["Assets"]!.AsArray().Add(FirstAsset(m).DeepClone())),
            ("asset in an unlisted bundle", m => FirstAsset(m)["Bundle"] = "none.raw"),
            ("asset bundle missing", m => FirstAsset(m).Remove("Bundle")),
            ("archive entry ../x", m => ZipAsset(m)["Entry"] = "../x"),
            ("archive entry missing", m => ZipAsset(m).Remove("Entry")),
            ("asset type a number", m => FirstAsset(m)["Type"] = 7),
            ("unexpected members", m =>
            {
                // Adds unknown members at three levels, the manifest, a bundle and an asset, and
                // leaves the known ones untouched.
                m["Signer"] = "someone";
                FirstBundle(m)["Mirror"] = "http://elsewhere.test/";
                FirstAsset(m)["Extra"] = new JsonObject { ["deep"] = new JsonArray(1, 2) };
            }),
            ("created 2 MiB long", m => m["Created"] = new string('c', 2 << 20)),
            ("created a number", m => m["Created"] = 20260101),
            ("20,000 assets in one bundle", m =>
            {
                JsonArray assets = m["Assets"]!.AsArray();
                for (int i = 0; i < 20_000; i++)
                {
                    // Cloned because a JsonNode can have only one parent. Copies are appended at
                    // the end, so index 0 remains the original asset throughout the loop.
                    JsonObject copy = FirstAsset(m).DeepClone().AsObject();
                    // A path of its own for each copy keeps this a test of quantity, not of
                    // duplicate assets.
                    copy["Path"] = $"Assets/Many/{i}.txt";
                    assets.Add(copy);
                }
            }),
            ("names in another case", m =>
            {
                JsonNode? bundles = m["Bundles"];
                // The old member goes before the lower-case one is added. Names in a JsonObject
                // are case-sensitive by default, so without this step the manifest would carry
                // both spellings.
                m.Remove("Bundles");
                m["bundles"] = bundles?.DeepClone();
            }),
        ];
    }
}
