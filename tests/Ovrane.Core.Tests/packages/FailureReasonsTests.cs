/*
 * Pins down how sizes and bundle names are worded for the player.
 */
namespace Ovrane.Core.Tests.Packages;

public sealed class FailureReasonsTests
{
    /// <summary>
    /// Units step by 1024. 12.3 MB is 12,897,484.8 bytes, so 12,897,484 still shows 12.3 while one
    /// byte more shows 12.4.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1.0 KB")]
    [InlineData(1025L, "1.1 KB")]
    [InlineData(12_897_484L, "12.3 MB")]
    [InlineData(12_897_485L, "12.4 MB")]
    [InlineData(3L << 30, "3.0 GB")]
    public void Sizes_still_needed_round_up_to_a_tenth(long bytes, string shown)
    {
        Assert.Equal(shown, FailureReasons.Size(bytes));
    }

    /// <summary>
    /// Drops the underscore, the 64 hex digits and the extension; a name with nothing before the
    /// hash, or without one, stays whole.
    /// </summary>
    [Theory]
    [InlineData("A_QMV-HotFix-dll-bytes_fe3ccdc175d9c0c1f2a9b3e4d5f60718293a4b5c6d7e8f90a1b2c3d4e5f60718.raw", "A_QMV-HotFix-dll-bytes")]
    [InlineData("scenes_fe3ccdc175d9c0c1f2a9b3e4d5f60718293a4b5c6d7e8f90a1b2c3d4e5f60718.bundle", "scenes")]
    [InlineData("_fe3ccdc175d9c0c1f2a9b3e4d5f60718293a4b5c6d7e8f90a1b2c3d4e5f60718.raw", "_fe3ccdc175d9c0c1f2a9b3e4d5f60718293a4b5c6d7e8f90a1b2c3d4e5f60718.raw")]
    [InlineData("plain.bin", "plain.bin")]
    public void A_bundle_reads_without_its_hash(string name, string shown)
    {
        Assert.Equal(shown, FailureReasons.Readable(name));
    }
}
