using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Ovrane.Core;

namespace Ovrane.Benchmarks;

/// <summary>
/// The steady loop: <see cref="CryptoMgr.AesDecrypt(byte[], string, System.Security.Cryptography.CipherMode, System.Security.Cryptography.PaddingMode)"/>
/// of a 16 MiB module, call after call. After each of its measured iterations, in the same process
/// on the same core, one round of each baseline runs: <c>Aes.DecryptEcb</c> of the same module into
/// one reused buffer (the cipher alone, as many calls as an iteration) and
/// <c>openssl speed -elapsed -evp aes-128-ecb -decrypt -bytes 16777216 -seconds 1</c> (wall time;
/// OpenSSL decrypts one buffer in place over and over). All three are single-threaded. Ours does
/// more per call than either: a new cipher, the padding check and a fresh 16 MiB result array.
/// The ratios are taken round by round, each iteration against the rounds right after it. The
/// <c>Aes.DecryptEcb</c> row is the same baseline measured on its own, as a check on the rounds.
/// </summary>
[Config(typeof(Settings))]
[MemoryDiagnoser]
public class CryptoBenchmarks
{
    public const int CallsPerIteration = 64;

    private readonly byte[] _reused = GC.AllocateUninitializedArray<byte>(CryptoRounds.ModuleSize, pinned: true);
    private byte[] _module = null!;

    [GlobalSetup(Target = nameof(AesDecrypt))]
    public void SetupWithRounds()
    {
        Setup();
        CryptoRounds.StartRounds(nameof(AesDecrypt));
    }

    [GlobalSetup(Target = nameof(DecryptIntoReusedBuffer))]
    public void Setup()
    {
        _module = CryptoRounds.MakeModule();
        CryptoRounds.DecryptEcb(_module, _reused);
    }

    [Benchmark(Description = "CryptoMgr.AesDecrypt, 16 MiB module")]
    public byte[] AesDecrypt() => CryptoMgr.AesDecrypt(_module, CryptoRounds.Key);

    [Benchmark(Description = "Aes.DecryptEcb into a reused buffer, on its own")]
    public int DecryptIntoReusedBuffer() => CryptoRounds.DecryptEcb(_module, _reused);

    [IterationCleanup(Target = nameof(AesDecrypt))]
    public void RunBaselineRounds()
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < CallsPerIteration; i++)
        {
            CryptoRounds.DecryptEcb(_module, _reused);
        }
        double decryptEcb = CryptoRounds.MegabytesPerSecond(Stopwatch.GetElapsedTime(start).TotalNanoseconds / CallsPerIteration);
        CryptoRounds.AppendRound(nameof(AesDecrypt), decryptEcb, CryptoRounds.RunOpenSsl());
    }

    /// <summary>Ours, DecryptEcb and OpenSSL of each measured round of <paramref name="benchmarkCase"/>; empty for the check row.</summary>
    internal static IReadOnlyList<(double Ours, double DecryptEcb, double OpenSsl)> Rounds(Summary summary, BenchmarkCase benchmarkCase)
    {
        IReadOnlyList<double> ours = CryptoRounds.MeasuredRates(summary, benchmarkCase);
        if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(AesDecrypt))
        {
            return [];
        }
        IReadOnlyList<double[]> baselines = CryptoRounds.ReadRounds(nameof(AesDecrypt), ours.Count);
        return [.. ours.Zip(baselines, (o, b) => (o, b[0], b[1]))];
    }

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(Job.Default.WithInvocationCount(CallsPerIteration).WithUnrollFactor(1).WithWarmupCount(3).WithIterationCount(15));
            AddColumn(
                new CryptoColumn("MB/s", "Median over the measured iterations of 16 MiB over the time per call (10^6 bytes per second)", 0,
                    (s, c) => CryptoColumn.Rate(CryptoRounds.Median(CryptoRounds.MeasuredRates(s, c)))),
                new CryptoColumn("DecryptEcb MB/s", "Median of the Aes.DecryptEcb rounds run between the iterations", 1,
                    (s, c) => CryptoColumn.Rate(CryptoRounds.Median(Rounds(s, c).Select(r => r.DecryptEcb)))),
                new CryptoColumn("OpenSSL MB/s", "Median of the OpenSSL rounds run between the iterations: " + string.Join(' ', ["openssl", .. CryptoRounds.OpenSslArguments]), 2,
                    (s, c) => CryptoColumn.Rate(CryptoRounds.Median(Rounds(s, c).Select(r => r.OpenSsl)))),
                new CryptoColumn("vs DecryptEcb", "Ours over Aes.DecryptEcb, round by round: median (min–max)", 3,
                    (s, c) => CryptoColumn.Ratio(Rounds(s, c).Select(r => r.Ours / r.DecryptEcb))),
                new CryptoColumn("vs OpenSSL", "Ours over OpenSSL, round by round: median (min–max); the target is at least 0.9", 4,
                    (s, c) => CryptoColumn.Ratio(Rounds(s, c).Select(r => r.Ours / r.OpenSsl))));
            AddExporter(new CryptoRoundsExporter("steady", ["ours MB/s", "DecryptEcb MB/s", "OpenSSL MB/s", "ours/DecryptEcb", "ours/OpenSSL"],
                (s, c) => Rounds(s, c).Select(r => new[] { r.Ours, r.DecryptEcb, r.OpenSsl, r.Ours / r.DecryptEcb, r.Ours / r.OpenSsl })));
        }
    }
}
