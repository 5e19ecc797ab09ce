using System.Security.Cryptography;
using System.Text;

namespace Ovrane.Pack;

/// <summary>Code modules travel as the AES-128 ECB encryption, with PKCS #7 padding, of their bytes, keyed with the UTF-8 bytes of a 16-character key; no header.</summary>
public static class ModuleCipher
{
    public const string KeyVariable = "OVRANE_MODULE_KEY";

    public static byte[] Encrypt(byte[] plain, string key)
    {
        using Aes aes = Create(key);
        return aes.EncryptEcb(plain, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] encrypted, string key)
    {
        using Aes aes = Create(key);
        return aes.DecryptEcb(encrypted, PaddingMode.PKCS7);
    }

    /// <exception cref="PackException">The key is not 16 characters that make 16 UTF-8 bytes.</exception>
    public static void CheckKey(string? key)
    {
        if (key is null || key.Length != 16 || Encoding.UTF8.GetByteCount(key) != 16)
        {
            throw new PackException($"The module key must be 16 characters of one UTF-8 byte each (an AES-128 key); pass --module-key or set {KeyVariable}.");
        }
    }

    private static Aes Create(string key)
    {
        CheckKey(key);
        Aes aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}
