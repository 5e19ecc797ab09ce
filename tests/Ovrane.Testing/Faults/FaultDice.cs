using System.Security.Cryptography;
using System.Text;

namespace Ovrane.Testing.Faults;

/// <summary>Random sources that depend on a seed and a name only, never on which thread asked first.</summary>
public static class FaultDice
{
    /// <summary>A source for one use: the same seed, key and attempt give the same numbers in every process.</summary>
    public static Random For(int seed, string key, int attempt)
    {
        // A fixed hash: string.GetHashCode differs from one process to the next.
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes($"{seed}\n{key}\n{attempt}"));
        return new Random(BitConverter.ToInt32(hash, 0));
    }
}
