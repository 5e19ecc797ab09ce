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
/// The ratios are taken round by round, each iteration against the rounds right after it. Two
/// more rows are measured on their own: the same <c>Aes.DecryptEcb</c> baseline, as a check on the
/// rounds, and <c>Aes.DecryptEcb</c> into a new array each call, which shows what a fresh result
/// costs the cipher by itself. The minor page faults per call show how much of each result lands
/// on memory the process had not touched (4 KiB a fault, or 2 MiB on large pages).
/// </summary>
[Config(typeof(Settings))]
[MemoryDiagnoser]
public class CryptoBenchmarks
{
    public const int CallsPerIteration = 64;

    private readonly byte[] _reused = GC.AllocateUninitializedArray<byte>(CryptoRounds.ModuleSize, pinned: true);
    private byte[] _module = null!;
    private double _faultsBefore;

    [GlobalSetup(Target = nameof(AesDecrypt))]
    public void SetupWithRounds()
    {
        Setup();
        CryptoRounds.StartRounds(nameof(AesDecrypt));
    }

    [GlobalSetup(Target = nameof(DecryptIntoReusedBuffer))]
    public void SetupReused()
    {
        Setup();
        CryptoRounds.StartRounds(nameof(DecryptIntoReusedBuffer));
    }

    [GlobalSetup(Target = nameof(DecryptIntoNewArray))]
    public void SetupNewArray()
    {
        Setup();
        CryptoRounds.StartRounds(nameof(DecryptIntoNewArray));
    }

    [IterationSetup]
    public void CountFaultsFromHere() => _faultsBefore = CryptoRounds.MinorFaults();

    [Benchmark(Description = "CryptoMgr.AesDecrypt, 16 MiB module")]
    public byte[] AesDecrypt() => CryptoMgr.AesDecrypt(_module, CryptoRounds.Key);

    [Benchmark(Description = "Aes.DecryptEcb into a reused buffer, on its own")]
    public int DecryptIntoReusedBuffer() => CryptoRounds.DecryptEcb(_module, _reused);

    [Benchmark(Description = "Aes.DecryptEcb into a new array each call, on its own")]
    public byte[] DecryptIntoNewArray()
    {
        byte[] plain = GC.AllocateUninitializedArray<byte>(CryptoRounds.ModuleSize);
        CryptoRounds.DecryptEcb(_module, plain);
        return plain;
    }

    [IterationCleanup(Target = nameof(AesDecrypt))]
    public void RunBaselineRounds()
    {
        double faults = (CryptoRounds.MinorFaults() - _faultsBefore) / CallsPerIteration;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < CallsPerIteration; i++)
        {
            CryptoRounds.DecryptEcb(_module, _reused);
        }
        double decryptEcb = CryptoRounds.MegabytesPerSecond(Stopwatch.GetElapsedTime(start).TotalNanoseconds / CallsPerIteration);
        CryptoRounds.AppendRound(nameof(AesDecrypt), faults, decryptEcb, CryptoRounds.RunOpenSsl());
    }

    [IterationCleanup(Target = nameof(DecryptIntoReusedBuffer))]
    public void CountFaultsOfReused() => CountFaults(nameof(DecryptIntoReusedBuffer));

    [IterationCleanup(Target = nameof(DecryptIntoNewArray))]
    public void CountFaultsOfNewArray() => CountFaults(nameof(DecryptIntoNewArray));

    /// <summary>
    /// The measured rate, the faults per call and (for ours) the DecryptEcb and OpenSSL rounds after
    /// each measured iteration of <paramref name="benchmarkCase"/>; the rounds are NaN in the other rows.
    /// </summary>
    internal static IReadOnlyList<(double Rate, double Faults, double DecryptEcb, double OpenSsl)> Rounds(Summary summary, BenchmarkCase benchmarkCase)
    {
        IReadOnlyList<double> rates = CryptoRounds.MeasuredRates(summary, benchmarkCase);
        IReadOnlyList<double[]> rounds = CryptoRounds.ReadRounds(benchmarkCase.Descriptor.WorkloadMethod.Name, rates.Count);
        return [.. rates.Zip(rounds, (rate, r) => (rate, r[0], r.Length > 2 ? r[1] : double.NaN, r.Length > 2 ? r[2] : double.NaN))];
    }

    private void Setup()
    {
        _module = CryptoRounds.MakeModule();
        CryptoRounds.DecryptEcb(_module, _reused);
    }

    private void CountFaults(string method) => CryptoRounds.AppendRound(method, (CryptoRounds.MinorFaults() - _faultsBefore) / CallsPerIteration);

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(Job.Default.WithInvocationCount(CallsPerIteration).WithUnrollFactor(1).WithWarmupCount(3).WithIterationCount(15));
            AddColumn(
                new CryptoColumn("MB/s", "Median over the measured iterations of 16 MiB over the time per call (10^6 bytes per second)", 0,
                    (s, c) => CryptoColumn.Rate(CryptoRounds.Median(CryptoRounds.MeasuredRates(s, c)))),
                new CryptoColumn("Faults/call", "Median over the iterations of the minor page faults per call", 1,
                    (s, c) => CryptoColumn.Rate(CryptoRounds.Median(Rounds(s, c).Select(r => r.Faults)))),
                new CryptoColumn("DecryptEcb MB/s", "Median of the Aes.DecryptEcb rounds run between the iterations", 2,
                    (s, c) => CryptoColumn.Rate(CryptoRounds.Median(Rounds(s, c).Select(r => r.DecryptEcb)))),
                new CryptoColumn("OpenSSL MB/s", "Median of the OpenSSL rounds run between the iterations: " + string.Join(' ', ["openssl", .. CryptoRounds.OpenSslArguments]), 3,
                    (s, c) => CryptoColumn.Rate(CryptoRounds.Median(Rounds(s, c).Select(r => r.OpenSsl)))),
                new CryptoColumn("vs DecryptEcb", "Ours over Aes.DecryptEcb, round by round: median (min–max)", 4,
                    (s, c) => CryptoColumn.Ratio(Rounds(s, c).Select(r => r.Rate / r.DecryptEcb))),
                new CryptoColumn("vs OpenSSL", "Ours over OpenSSL, round by round: median (min–max); the target is at least 0.9", 5,
                    (s, c) => CryptoColumn.Ratio(Rounds(s, c).Select(r => r.Rate / r.OpenSsl))));
            AddExporter(new CryptoRoundsExporter("steady", ["MB/s", "faults/call", "DecryptEcb MB/s", "OpenSSL MB/s", "vs DecryptEcb", "vs OpenSSL"],
                (s, c) => Rounds(s, c).Select(r => new[] { r.Rate, r.Faults, r.DecryptEcb, r.OpenSsl, r.Rate / r.DecryptEcb, r.Rate / r.OpenSsl })));
        }
    }
}
