using System.Security.Cryptography;
using System.Text;
using Ovrane.Platform.Logging;
using Ovrane.Testing;

namespace Ovrane.Core.Tests.HotUpdate;

/// <summary>Module-sized inputs, whose results are put on large pages before the cipher writes them.</summary>
public sealed class CryptoMgrLargeModuleTests : IDisposable
{
    private const string ModuleKey = "0123456789abcdef";
    private const int Mib = 1024 * 1024;

    private readonly TestEngine _t;

    public CryptoMgrLargeModuleTests()
    {
        ShellState.Reset();
        _t = new TestEngine();
    }

    public void Dispose()
    {
        _t.Dispose();
        ShellState.Reset();
    }

    private int ErrorCount()
    {
        lock (_t.Logs)
        {
            return _t.Logs.Count(l => l.Level >= LogLevel.Error);
        }
    }

    private static byte[] RandomBytes(int length, int seed)
    {
        byte[] bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The standard library's own cipher, as an independent reference.</summary>
    private static Aes Reference()
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(ModuleKey);
        return aes;
    }

    // Around the size from which results go on large pages, around a 2 MiB block, and a full module.
    [Theory]
    [InlineData(LargePages.MinimumLength - 17)]
    [InlineData(LargePages.MinimumLength - 16)]
    [InlineData(LargePages.MinimumLength - 1)]
    [InlineData(LargePages.MinimumLength)]
    [InlineData(LargePages.MinimumLength + 1)]
    [InlineData(6 * Mib + 17)]
    [InlineData(16 * Mib - 16)]
    public void Large_modules_match_the_reference_cipher_both_ways(int plainLength)
    {
        byte[] plain = RandomBytes(plainLength, plainLength);
        using Aes reference = Reference();

        byte[] file = CryptoMgr.AesEncrypt(plain, ModuleKey);
        Assert.Equal(reference.EncryptEcb(plain, PaddingMode.PKCS7), file);

        Assert.Equal(plain, CryptoMgr.AesDecrypt(file, ModuleKey));
        byte[] raw = CryptoMgr.AesDecrypt(file, Encoding.UTF8.GetBytes(ModuleKey), CipherMode.ECB, PaddingMode.None);
        Assert.Equal(reference.DecryptEcb(file, PaddingMode.None), raw);
        Assert.Equal(0, ErrorCount());
    }

    [Fact]
    public void Slice_of_a_large_buffer_decrypts_only_its_blocks()
    {
        byte[] plain = RandomBytes(5 * Mib + 3, 5);
        using Aes reference = Reference();
        byte[] file = reference.EncryptEcb(plain, PaddingMode.PKCS7);
        // The module sits at an odd offset between bytes that would fail the padding check if they were read.
        byte[] framed = [.. RandomBytes(37, 1), .. file, .. RandomBytes(29, 2)];

        byte[] result = CryptoMgr.AesDecrypt(framed, Encoding.UTF8.GetBytes(ModuleKey), 37, file.Length);

        Assert.Equal(plain, result);
        Assert.Equal(0, ErrorCount());
    }

    public static TheoryData<string, Func<byte[]>> LargeFailures => new()
    {
        { "wrong key", () => CryptoMgr.AesDecrypt(CryptoMgr.AesEncrypt(new byte[5 * Mib], ModuleKey), "fedcba9876543210") },
        { "last block damaged", () => Damaged(CryptoMgr.AesEncrypt(RandomBytes(5 * Mib, 3), ModuleKey), fromEnd: 1) },
        { "one byte short of whole blocks", () => CryptoMgr.AesDecrypt(new byte[(5 * Mib) - 1], ModuleKey) },
    };

    private static byte[] Damaged(byte[] file, int fromEnd)
    {
        file[^fromEnd] ^= 0x5a;
        return CryptoMgr.AesDecrypt(file, ModuleKey);
    }

    [Theory]
    [MemberData(nameof(LargeFailures))]
    public void Large_failures_give_the_shared_empty_array_and_one_error(string name, Func<byte[]> call)
    {
        Assert.True(ReferenceEquals(ConstMgr.NullBytes, call()), name);
        Assert.Equal(1, ErrorCount());
    }

    [Fact]
    public void Damage_inside_a_large_module_is_not_noticed()
    {
        // There is no integrity check: only the block that holds the damaged byte changes.
        byte[] plain = RandomBytes(5 * Mib, 4);
        byte[] file = CryptoMgr.AesEncrypt(plain, ModuleKey);
        file[3 * Mib] ^= 1;

        byte[] result = CryptoMgr.AesDecrypt(file, ModuleKey);

        Assert.Equal(plain.Length, result.Length);
        Assert.Equal(plain.AsSpan(0, 3 * Mib).ToArray(), result.AsSpan(0, 3 * Mib).ToArray());
        Assert.NotEqual(plain.AsSpan(3 * Mib, 16).ToArray(), result.AsSpan(3 * Mib, 16).ToArray());
        Assert.Equal(plain.AsSpan((3 * Mib) + 16).ToArray(), result.AsSpan((3 * Mib) + 16).ToArray());
        Assert.Equal(0, ErrorCount());
    }

    [Fact]
    public void Advice_keeps_the_contents_of_the_array_and_its_neighbours()
    {
        // Arrays already written, next to each other, advised in turn: the advice may rebuild the
        // blocks they share, and must leave every byte as it was.
        byte[][] arrays = [.. Enumerable.Range(0, 4).Select(i => RandomBytes((5 * Mib) + (i * 4099), 10 + i))];
        byte[][] copies = [.. arrays.Select(a => a.ToArray())];

        foreach (byte[] array in arrays)
        {
            LargePages.Advise(array);
        }

        for (int i = 0; i < arrays.Length; i++)
        {
            Assert.True(arrays[i].AsSpan().SequenceEqual(copies[i]), "array " + i);
        }
    }
}
