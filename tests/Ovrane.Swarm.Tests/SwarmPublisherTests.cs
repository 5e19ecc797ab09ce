/*
 * Checks the packages SwarmPublisher makes, both as returned by Publish and as files on disk. One
 * test compares two publishers and two versions for content and size. The other watches the folder
 * during a second publish to prove that the version file lands last, so a client that reads it can
 * already fetch all it refers to.
 */
using System.IO.Compression;

namespace Ovrane.Swarm.Tests;

public sealed class SwarmPublisherTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ovrane-swarm-tests", Guid.NewGuid().ToString("N"));

    private string Folder => Path.Combine(_root, "packages", "Android", "Main");

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void The_package_is_the_same_for_a_seed_incompressible_exactly_its_size_and_a_new_version_changes_a_quarter_of_it()
    {
        // 1,000,003 does not divide by 40, so the exact total below also proves that the remainder
        // of 3 bytes is not lost.
        using var publisher = new SwarmPublisher(Path.Combine(_root, "packages"), fileCount: 40, packageBytes: 1_000_003);
        // Same arguments but another folder: equal assets show that the bytes do not depend on the
        // path.
        using var twin = new SwarmPublisher(Path.Combine(_root, "twin"), fileCount: 40, packageBytes: 1_000_003);
        PublishedVersion first = publisher.Publish("1.0.0");
        PublishedVersion same = twin.Publish("1.0.0");
        PublishedVersion second = publisher.Publish("1.0.1");

        Assert.Equal((40, 1_000_003L, 1L, 2L), (first.Assets.Count, first.TotalBytes, first.Sequence, second.Sequence));
        Assert.All(first.Assets, a => Assert.Equal(a.Value, same.Assets[a.Key]));
        // A quarter of 40 files is 10. The other 30 keep their bundles, so the folder ends up with
        // 40 + 10 = 50 raw files.
        Assert.Equal(10, second.Assets.Count(a => !a.Value.AsSpan().SequenceEqual(first.Assets[a.Key])));
        // The average file is about 25,000 bytes; the bounds allow sizes from half of that to one
        // and a half times it.
        Assert.InRange(first.Assets.Values.Min(b => b.Length), 12_500, 25_000);
        Assert.InRange(first.Assets.Values.Max(b => b.Length), 25_000, 37_500);
        using var packed = new MemoryStream();
        // The gzip stream has to be disposed before the length is read, as that writes its last
        // block; leaveOpen keeps the memory stream usable afterwards.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(first.Assets.Values.First());
        }
        Assert.True(packed.Length >= first.Assets.Values.First().Length, "random bytes do not compress");
        // On disk: one raw bundle per file, six unchanged files' bundles shared by both versions.
        Assert.Equal(50, Directory.EnumerateFiles(Folder, "*.raw").Count());
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(Folder, "Main.version")));
    }

    [Fact]
    public void A_version_file_appears_only_after_its_bundles_signature_and_manifest()
    {
        using var publisher = new SwarmPublisher(Path.Combine(_root, "packages"), fileCount: 30, packageBytes: 600_000);
        // The first publish comes before the watcher because the watched folder must exist, and so
        // that only the renames of 1.0.1 are recorded.
        publisher.Publish("1.0.0");
        var seen = new List<string>();
        using var watcher = new FileSystemWatcher(Folder) { NotifyFilter = NotifyFilters.FileName, InternalBufferSize = 64 * 1024 };
        // Every file lands by a rename of a temporary dot file; the new name is the moment it can be served.
        watcher.Renamed += (_, e) =>
        {
            // The watcher raises its events on other threads, so each access to the list takes
            // this lock.
            lock (seen)
            {
                seen.Add(e.Name!);
            }
        };
        watcher.EnableRaisingEvents = true;

        publisher.Publish("1.0.1");
        Assert.True(SpinWait.SpinUntil(() => { lock (seen) { return seen.Contains("Main.version"); } }, TimeSpan.FromSeconds(10)), "the version file never landed");

        string[] order;
        lock (seen)
        {
            order = [.. seen];
        }
        Assert.Equal(["Main_1.0.1.manifest.sig", "Main_1.0.1.manifest.json", "Main.version"], order[^3..]);
        // A quarter of 30 files is 7.5, rounded up to 8 changed bundles; unchanged ones are not
        // written again.
        Assert.Equal(8, order.Length - 3);
        Assert.All(order[..^3], name => Assert.EndsWith(".raw", name));
    }
}
