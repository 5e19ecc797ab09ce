using System.Security.Cryptography;
using System.Text;
using Ovrane.Platform.Logging;

namespace Ovrane.Core;

/// <summary>
/// AES over whole byte arrays and texts. Every call builds its own cipher and returns a new array,
/// so calls may run on any thread at once. A failure inside the cipher step is logged once at
/// error level and gives <see cref="ConstMgr.NullBytes"/>; bad arguments found while the inputs are
/// prepared (a missing key text, a missing array, malformed Base64) are raised to the caller.
/// </summary>
/// <remarks>
/// This hides data from casual reading only. There is no integrity check: a wrong key shows up
/// through the padding check at best, and tampered cipher text may decrypt to garbage.
/// </remarks>
public static class CryptoMgr
{
    private const int BlockSize = 16;

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="value"/> with AES-ECB and PKCS #7; the cipher bytes as Base64, or "" on failure.</summary>
    public static string EncryptStr(string value, string key)
    {
        ArgumentNullException.ThrowIfNull(value);
        byte[] cipher = AesEncrypt(Encoding.UTF8.GetBytes(value), key, CipherMode.ECB, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Decrypts Base64 cipher text made by <see cref="EncryptStr"/>; "" on failure. Malformed Base64 is raised.</summary>
    public static string DecryptStr(string value, string key)
    {
        ArgumentNullException.ThrowIfNull(value);
        byte[] plain = AesDecrypt(Convert.FromBase64String(value), key, CipherMode.ECB, PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    public static byte[] AesEncrypt(byte[] data, string key, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7) =>
        AesEncrypt(data, KeyBytes(key), cipherMode, paddingMode);

    public static byte[] AesEncrypt(byte[] data, byte[] key, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7)
    {
        ArgumentNullException.ThrowIfNull(data);
        return AesEncrypt(data, key, 0, data.Length, cipherMode, paddingMode);
    }

    /// <summary>Encrypts <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/> in one final block.</summary>
    public static byte[] AesEncrypt(byte[] data, byte[] key, int offset, int length, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7) =>
        Transform(data, key, offset, length, cipherMode, paddingMode, encrypt: true);

    public static byte[] AesDecrypt(byte[] data, string key, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7) =>
        AesDecrypt(data, KeyBytes(key), cipherMode, paddingMode);

    public static byte[] AesDecrypt(byte[] data, byte[] key, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7)
    {
        ArgumentNullException.ThrowIfNull(data);
        return AesDecrypt(data, key, 0, data.Length, cipherMode, paddingMode);
    }

    /// <summary>Decrypts <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/>; the padding is checked and removed.</summary>
    public static byte[] AesDecrypt(byte[] data, byte[] key, int offset, int length, CipherMode cipherMode = CipherMode.ECB, PaddingMode paddingMode = PaddingMode.PKCS7) =>
        Transform(data, key, offset, length, cipherMode, paddingMode, encrypt: false);

    private static byte[] KeyBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Encoding.UTF8.GetBytes(key);
    }

    private static byte[] Transform(byte[] data, byte[] key, int offset, int length, CipherMode cipherMode, PaddingMode paddingMode, bool encrypt)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            ArgumentNullException.ThrowIfNull(key);
            using var aes = Aes.Create();
            aes.BlockSize = 128;
            aes.Key = key;
            aes.Mode = cipherMode;
            aes.Padding = paddingMode;
            if (cipherMode != CipherMode.ECB)
            {
                // A fixed zero vector, so that the chaining modes at least round-trip; nothing here uses them.
                aes.IV = new byte[16];
                aes.FeedbackSize = 128;
            }
            if (cipherMode == CipherMode.ECB && paddingMode is PaddingMode.PKCS7 or PaddingMode.None)
            {
                ReadOnlySpan<byte> slice = data.AsSpan(offset, length);
                return encrypt ? EncryptEcb(aes, slice, paddingMode) : DecryptEcb(aes, slice, paddingMode);
            }
            using ICryptoTransform transform = encrypt ? aes.CreateEncryptor() : aes.CreateDecryptor();
            return transform.TransformFinalBlock(data, offset, length);
        }
        catch (Exception e)
        {
            Log.Current.Write(LogLevel.Error, encrypt ? "CryptoMgr: AES encryption failed: " + e.Message : "CryptoMgr: AES decryption failed: " + e.Message, e);
            return ConstMgr.NullBytes;
        }
    }

    // The module files are decrypted on this path. The output is sized exactly up front, left
    // uninitialised and written once by the cipher: zeroing, trimming or copying a module-sized
    // array costs as much as the cipher, and so do the first-touch faults of its fresh pages.
    private static byte[] EncryptEcb(Aes aes, ReadOnlySpan<byte> plain, PaddingMode paddingMode)
    {
        int size = paddingMode == PaddingMode.PKCS7 ? (plain.Length / BlockSize + 1) * BlockSize : plain.Length;
        if (size % BlockSize != 0)
        {
            throw new CryptographicException("The input data is not a complete block.");
        }
        byte[] cipher = GC.AllocateUninitializedArray<byte>(size);
        LargePages.Advise(cipher);
        aes.EncryptEcb(plain, cipher, paddingMode);
        return cipher;
    }

    private static byte[] DecryptEcb(Aes aes, ReadOnlySpan<byte> cipher, PaddingMode paddingMode)
    {
        if (cipher.Length % BlockSize != 0 || (paddingMode == PaddingMode.PKCS7 && cipher.Length == 0))
        {
            throw new CryptographicException("The input data is not a complete block.");
        }
        if (paddingMode == PaddingMode.None)
        {
            byte[] raw = GC.AllocateUninitializedArray<byte>(cipher.Length);
            LargePages.Advise(raw);
            aes.DecryptEcb(cipher, raw, PaddingMode.None);
            return raw;
        }

        // Blocks are independent in ECB: the last one alone tells the plain length.
        int head = cipher.Length - BlockSize;
        Span<byte> last = stackalloc byte[BlockSize];
        aes.DecryptEcb(cipher[head..], last, PaddingMode.None);
        int pad = last[BlockSize - 1];
        if (pad is 0 or > BlockSize || last[(BlockSize - pad)..].ContainsAnyExcept((byte)pad))
        {
            throw new CryptographicException("Padding is invalid and cannot be removed.");
        }
        byte[] plain = GC.AllocateUninitializedArray<byte>(cipher.Length - pad);
        LargePages.Advise(plain);
        aes.DecryptEcb(cipher[..head], plain.AsSpan(0, head), PaddingMode.None);
        last[..(BlockSize - pad)].CopyTo(plain.AsSpan(head));
        return plain;
    }
}
