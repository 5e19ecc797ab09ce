/*
 * Exercises CryptoMgr's AES calls: published vectors, padding lengths, text forms, slices, other
 * modes and parallel use. Two kinds of failure are kept apart. A failure in the cipher step
 * returns the shared ConstMgr.NullBytes and logs one error, while input that cannot be prepared
 * raises an exception and logs nothing. Each test gets its own engine, whose log Errors reads, so
 * error counts start from zero; tests of successful calls also check that log, because a failed
 * call does not throw.
 */
using System.Security.Cryptography;
using System.Text;
using Ovrane.Platform.Logging;
using Ovrane.Testing;

namespace Ovrane.Core.Tests.HotUpdate;

public sealed class CryptoMgrTests : IDisposable
{
    /// <summary>
    /// Sixteen ASCII characters give sixteen UTF-8 bytes, which selects AES-128.
    /// </summary>
    private const string ModuleKey = "0123456789abcdef";

    private readonly TestEngine _t;

    public CryptoMgrTests()
    {
        ShellState.Reset();
        _t = new TestEngine();
    }

    public void Dispose()
    {
        // The engine goes first and the static state after it, the reverse of the constructor's
        // order.
        _t.Dispose();
        ShellState.Reset();
    }

    /// <summary>
    /// Copies the entries under the lock, so the assertions walk a list that later log writes
    /// cannot change.
    /// </summary>
    private List<LogEntry> Errors()
    {
        lock (_t.Logs)
        {
            return [.. _t.Logs.Where(l => l.Level >= LogLevel.Error)];
        }
    }

    // Known-answer vectors: SP 800-38A F.1.1/F.1.3/F.1.5 (ECB, four blocks each) and FIPS-197 appendices B and C.
    public static TheoryData<string, string, string> Vectors => new()
    {
        {
            "2b7e151628aed2a6abf7158809cf4f3c",
            "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710",
            "3ad77bb40d7a3660a89ecaf32466ef97f5d3d58503b9699de785895a96fdbaaf43b1cd7f598ece23881b00e3ed0306887b0c785e27e8ad3f8223207104725dd4"
        },
        {
            "8e73b0f7da0e6452c810f32b809079e562f8ead2522c6b7b",
            "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710",
            "bd334f1d6e45f25ff712a214571fa5cc974104846d0ad3ad7734ecb3ecee4eefef7afd2270e2e60adce0ba2face6444e9a4b41ba738d6c72fb16691603c18e0e"
        },
        {
            "603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4",
            "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710",
            "f3eed1bdb5d2a03c064b5a7e3db181f8591ccb10d410ed26dc5ba74a31362870b6ed21b99ca6f4f9f153e7b1beafed1d23304b7a39f9f3ff067d8d8f9e24ecc7"
        },
        { "2b7e151628aed2a6abf7158809cf4f3c", "3243f6a8885a308d313198a2e0370734", "3925841d02dc09fbdc118597196a0b32" },
        { "000102030405060708090a0b0c0d0e0f", "00112233445566778899aabbccddeeff", "69c4e0d86a7b0430d8cdb78070b4c55a" },
        { "000102030405060708090a0b0c0d0e0f1011121314151617", "00112233445566778899aabbccddeeff", "dda97ca4864cdfe06eaf70a0ec0d7191" },
        { "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f", "00112233445566778899aabbccddeeff", "8ea2b7ca516745bfeafc49904b496089" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Known_answer_vectors_in_both_directions(string keyHex, string plainHex, string cipherHex)
    {
        byte[] key = Convert.FromHexString(keyHex);
        byte[] plain = Convert.FromHexString(plainHex);
        byte[] cipher = Convert.FromHexString(cipherHex);

        // The vectors are whole blocks, so they need no padding and the output is as long as the
        // input. Lower-case hex matches the way the vectors are written.
        Assert.Equal(cipherHex, Convert.ToHexStringLower(CryptoMgr.AesEncrypt(plain, key, CipherMode.ECB, PaddingMode.None)));
        Assert.Equal(plainHex, Convert.ToHexStringLower(CryptoMgr.AesDecrypt(cipher, key, CipherMode.ECB, PaddingMode.None)));

        // The defaults are ECB with PKCS #7: the same blocks, then one block of padding that comes off again.
        byte[] padded = CryptoMgr.AesEncrypt(plain, key);
        // PKCS #7 adds a full block when the input already ends on a block boundary: 64 bytes
        // become 80, and 16 become 32.
        Assert.Equal(plain.Length + 16, padded.Length);
        Assert.Equal(cipher, padded[..plain.Length]);
        Assert.Equal(plain, CryptoMgr.AesDecrypt(padded, key));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The file length is (plainLength / 16 + 1) * 16 in whole numbers: 15 gives 16, 16 gives 32,
    /// and 4096 gives 4112. The rows sit on both sides of block boundaries.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(1, 16)]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(17, 32)]
    [InlineData(4095, 4096)]
    [InlineData(4096, 4112)]
    public void Module_file_is_the_plain_bytes_padded_to_the_next_block(int plainLength, int fileLength)
    {
        byte[] plain = new byte[plainLength];
        // The length is the seed, so a failing row gives the same bytes again.
        new Random(plainLength).NextBytes(plain);

        byte[] file = CryptoMgr.AesEncrypt(plain, ModuleKey);

        Assert.Equal(fileLength, file.Length);
        // No header: the raw blocks are the plain bytes followed by PKCS #7 padding.
        byte[] raw = CryptoMgr.AesDecrypt(file, Encoding.UTF8.GetBytes(ModuleKey), CipherMode.ECB, PaddingMode.None);
        // Each padding byte holds the number of padding bytes: 17 plain bytes in a 32-byte file
        // leave 15 bytes of value 15, and an empty input gives sixteen of value 16.
        int pad = fileLength - plainLength;
        Assert.Equal(plain, raw[..plainLength]);
        Assert.All(raw[plainLength..], b => Assert.Equal(pad, b));
        Assert.Equal(plain, CryptoMgr.AesDecrypt(file, ModuleKey));
    }

    [Fact]
    public void Text_key_is_its_utf8_bytes_and_ecb_is_deterministic()
    {
        byte[] twoEqualBlocks = [.. Enumerable.Repeat((byte)0x5a, 32)];

        byte[] a = CryptoMgr.AesEncrypt(twoEqualBlocks, ModuleKey);
        byte[] b = CryptoMgr.AesEncrypt(twoEqualBlocks, Encoding.UTF8.GetBytes(ModuleKey));

        Assert.Equal(a, b);
        // Equal plain blocks give equal cipher blocks only in ECB, so this fails if the default
        // mode starts to chain blocks.
        Assert.Equal(a[..16], a[16..32]);
        // Sixteen characters whose UTF-8 form is 32 bytes select AES-256.
        string wide = new('é', 16);
        // 32 plain bytes and a full padding block make 48; a refused key would give an empty array
        // instead.
        Assert.Equal(48, CryptoMgr.AesEncrypt(twoEqualBlocks, wide).Length);
        Assert.Equal(twoEqualBlocks, CryptoMgr.AesDecrypt(CryptoMgr.AesEncrypt(twoEqualBlocks, wide), wide));
    }

    [Fact]
    public void String_forms_use_base64_and_utf8()
    {
        string empty = CryptoMgr.EncryptStr("", ModuleKey);
        // Empty text still becomes one 16-byte padding block. Base64 turns 15 of those bytes into
        // 20 characters and the last one into two characters and "==", 24 in all.
        Assert.Equal(24, empty.Length);
        Assert.EndsWith("==", empty);
        Assert.Equal("", CryptoMgr.DecryptStr(empty, ModuleKey));

        string text = "牌桌 21 点 ♠";
        string cipher = CryptoMgr.EncryptStr(text, ModuleKey);
        Assert.Equal(Convert.ToBase64String(CryptoMgr.AesEncrypt(Encoding.UTF8.GetBytes(text), ModuleKey)), cipher);
        Assert.Equal(text, CryptoMgr.DecryptStr(cipher, ModuleKey));

        // 0xff cannot occur in UTF-8, so decoding puts U+FFFD in its place and keeps the 0x41 as
        // "A"; bad text is neither raised nor logged.
        string invalidUtf8 = Convert.ToBase64String(CryptoMgr.AesEncrypt([0xff, 0x41], ModuleKey));
        Assert.Equal("\uFFFDA", CryptoMgr.DecryptStr(invalidUtf8, ModuleKey));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The calls are delegates so that they run inside the test, when its engine is there to
    /// collect the error. A wrong key is noticed only through the padding it produces, which can be
    /// valid by chance; the fixed keys and data keep that row's result the same on each run. The
    /// slice past the end asks for bytes 40 to 56 of 48.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> CipherFailures => new()
    {
        { "15-byte key, encrypt", () => CryptoMgr.AesEncrypt(new byte[16], new byte[15]) },
        { "15-byte key, decrypt", () => CryptoMgr.AesDecrypt(new byte[32], new byte[15]) },
        { "15-character key text", () => CryptoMgr.AesEncrypt(new byte[16], "0123456789abcde") },
        { "15 bytes of cipher text", () => CryptoMgr.AesDecrypt(new byte[15], ModuleKey) },
        { "missing key array", () => CryptoMgr.AesDecrypt(new byte[32], (byte[])null!) },
        { "missing data in the slice form", () => CryptoMgr.AesEncrypt(null!, new byte[16], 0, 0) },
        { "slice past the end", () => CryptoMgr.AesEncrypt(new byte[48], new byte[16], 40, 16) },
        { "negative offset", () => CryptoMgr.AesDecrypt(new byte[48], new byte[16], -16, 16) },
        { "padding bytes that disagree", () => CryptoMgr.AesDecrypt(RawBlock(0x03, 0x03, 0x02), ModuleKey) },
        { "padding byte above 16", () => CryptoMgr.AesDecrypt(RawBlock(0x11), ModuleKey) },
        { "padding byte 0", () => CryptoMgr.AesDecrypt(RawBlock(0x00), ModuleKey) },
        { "wrong key", () => CryptoMgr.AesDecrypt(CryptoMgr.AesEncrypt(new byte[100], ModuleKey), "fedcba9876543210") },
    };

    /// <summary>One block that decrypts to zeros ending in <paramref name="tail"/>.</summary>
    private static byte[] RawBlock(params byte[] tail)
    {
        // Encrypting without padding lets the test choose the bytes that decryption will read as
        // padding. A tail of 03 03 02 claims two padding bytes, but the one before the last is 3.
        // The tail may hold at most 16 bytes.
        byte[] block = new byte[16];
        tail.CopyTo(block, 16 - tail.Length);
        return CryptoMgr.AesEncrypt(block, ModuleKey, CipherMode.ECB, PaddingMode.None);
    }

    [Theory]
    [MemberData(nameof(CipherFailures))]
    public void Cipher_failures_give_the_shared_empty_array_and_one_error(string name, Func<byte[]> call)
    {
        byte[] result = call();

        // Compares identity, because any other empty array would pass a comparison of contents.
        Assert.True(ReferenceEquals(ConstMgr.NullBytes, result), name);
        LogEntry error = Assert.Single(Errors());
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("CryptoMgr: AES ", error.Message);
        Assert.NotNull(error.Exception);
        // The logged text must carry the exception's own message, so the cause can be read without
        // the exception object.
        Assert.Contains(error.Exception!.Message, error.Message);
    }

    [Fact]
    public void Wrong_key_makes_decrypt_str_empty()
    {
        string cipher = CryptoMgr.EncryptStr("庄家", ModuleKey);

        // The empty array from the failed decryption decodes to empty text, so the result alone
        // looks like that of an encrypted empty string; the logged error tells them apart.
        Assert.Equal("", CryptoMgr.DecryptStr(cipher, "fedcba9876543210"));
        Assert.Single(Errors());
        // Five bytes are not an AES key size, and the Base64 of the empty result is empty text.
        // The log still holds the first error, hence two below.
        Assert.Equal("", CryptoMgr.EncryptStr("庄家", "short"));
        Assert.Equal(2, Errors().Count);
    }

    [Fact]
    public void Slice_encrypts_only_its_bytes()
    {
        byte[] data = new byte[48];
        new Random(7).NextBytes(data);
        byte[] key = Encoding.UTF8.GetBytes(ModuleKey);

        // The last two arguments are offset and length; padding is added to the 16 selected bytes,
        // so the slice comes out as 32.
        byte[] slice = CryptoMgr.AesEncrypt(data, key, 16, 16);

        Assert.Equal(CryptoMgr.AesEncrypt(data[16..32], key), slice);
        Assert.Equal(data[16..32], CryptoMgr.AesDecrypt(slice, key));
        byte[] framed = [.. new byte[16], .. slice, .. new byte[16]];
        // Skips the 16 bytes in front and reads 32: one data block and its padding block. Reading
        // on into the zeros behind them would put the wrong block last.
        Assert.Equal(data[16..32], CryptoMgr.AesDecrypt(framed, key, 16, 32));
    }

    [Fact]
    public void Input_preparation_failures_are_raised()
    {
        Assert.Throws<FormatException>(() => CryptoMgr.DecryptStr("这不是 Base64!", ModuleKey));
        Assert.Throws<FormatException>(() => CryptoMgr.DecryptStr("abc", ModuleKey));
        Assert.Throws<ArgumentNullException>(() => CryptoMgr.DecryptStr(null!, ModuleKey));
        Assert.Throws<ArgumentNullException>(() => CryptoMgr.EncryptStr(null!, ModuleKey));
        Assert.Throws<ArgumentNullException>(() => CryptoMgr.EncryptStr("x", null!));
        // The cast picks the text-key overload, which has to turn the key into bytes and so
        // raises; a null byte array as key is logged as a cipher failure instead.
        Assert.Throws<ArgumentNullException>(() => CryptoMgr.AesDecrypt(new byte[16], (string)null!));
        Assert.Throws<ArgumentNullException>(() => CryptoMgr.AesEncrypt(null!, ModuleKey));
        // Null data raises in the whole-array form, whereas the slice form logs it and returns the
        // shared empty array.
        Assert.Throws<ArgumentNullException>(() => CryptoMgr.AesDecrypt(null!, new byte[16]));
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData(CipherMode.CBC, PaddingMode.PKCS7)]
    [InlineData(CipherMode.CFB, PaddingMode.PKCS7)]
    [InlineData(CipherMode.ECB, PaddingMode.Zeros)]
    [InlineData(CipherMode.ECB, PaddingMode.ANSIX923)]
    [InlineData(CipherMode.ECB, PaddingMode.ISO10126)]
    public void Other_modes_and_paddings_round_trip(CipherMode mode, PaddingMode padding)
    {
        // Seventeen bytes are one more than a block, so each row has to pad up to 32.
        byte[] plain = Encoding.UTF8.GetBytes("seventeen bytes!!");
        byte[] key = Encoding.UTF8.GetBytes(ModuleKey);

        byte[] cipher = CryptoMgr.AesEncrypt(plain, key, mode, padding);
        // No initialisation vector is passed, so for CBC and CFB the round trip depends on both
        // calls using the same one.
        byte[] back = CryptoMgr.AesDecrypt(cipher, key, mode, padding);

        Assert.Equal(32, cipher.Length);
        // Zero padding cannot be told from data that ends in zeros, so it stays on after
        // decryption and only the first 17 bytes are compared.
        Assert.Equal(plain, padding == PaddingMode.Zeros ? back[..plain.Length] : back);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Unsupported_modes_fail_inside_the_cipher_step()
    {
        // The platform's AES does not support OFB or CTS; the refusal is handled like a bad key,
        // with the shared array and a logged error.
        Assert.Same(ConstMgr.NullBytes, CryptoMgr.AesEncrypt(new byte[16], ModuleKey, CipherMode.OFB));
        Assert.Same(ConstMgr.NullBytes, CryptoMgr.AesDecrypt(new byte[16], ModuleKey, CipherMode.CTS));
        Assert.Equal(2, Errors().Count);
    }

    [Fact]
    public void Parallel_calls_do_not_share_state()
    {
        // Lengths run from 0 to 441 in steps of 7 and the letters change with the index, so data
        // mixed up between calls shows as a wrong length or letter.
        byte[][] inputs = [.. Enumerable.Range(0, 64).Select(i => Encoding.UTF8.GetBytes(new string((char)('a' + (i % 26)), i * 7)))];

        byte[][] results = new byte[inputs.Length][];
        // Each iteration writes only its own slot, so the results need no lock.
        Parallel.For(0, inputs.Length, i => results[i] = CryptoMgr.AesDecrypt(CryptoMgr.AesEncrypt(inputs[i], ModuleKey), ModuleKey));

        Assert.Equal(inputs, results);
    }
}
