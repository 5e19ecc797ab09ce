using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Ovrane.Core;

namespace Ovrane.Benchmarks;

/// <summary>
/// The one-shot call: <see cref="CryptoMgr.AesDecrypt(byte[], string, System.Security.Cryptography.CipherMode, System.Security.Cryptography.PaddingMode)"/>
/// of a 16 MiB module onto pages the process has never touched, as a fresh process's first decrypt
/// meets them. Before each call an aggressive full collection hands the memory of the previous
/// result back to the system, so the next result array lands on new pages; the minor page faults
/// of each call are counted to show it. The baseline is the cipher's own time: <c>Aes.DecryptEcb</c>
/// into a warm reused buffer, three calls right after each measured call (their median), on the
/// same core. Two more rows take the same collection before each call: that baseline on its own,
/// and <c>Aes.DecryptEcb</c> into a new array, the standard library's cipher meeting fresh pages
/// as they come.
/// </summary>
[Config(typeof(Settings))]
public class CryptoFirstCallBenchmarks
{
    private const int BaselineCalls = 3;

    private readonly byte[] _reused = GC.AllocateUninitializedArray<byte>(CryptoRounds.ModuleSize, pinned: true);
    private byte[] _module = null!;
    private double _faultsBefore;

    [GlobalSetup(Target = nameof(AesDecryptOntoFreshPages))]
    public void SetupOurs() => Setup(nameof(AesDecryptOntoFreshPages));

    [GlobalSetup(Target = nameof(DecryptIntoWarmBuffer))]
    public void SetupBaseline() => Setup(nameof(DecryptIntoWarmBuffer));

    [GlobalSetup(Target = nameof(DecryptIntoNewArray))]
    public void SetupNewArray() => Setup(nameof(DecryptIntoNewArray));

    [IterationSetup]
    public void ReturnFreedMemoryToTheSystem()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        _faultsBefore = CryptoRounds.MinorFaults();
    }

    [Benchmark(Description = "CryptoMgr.AesDecrypt, 16 MiB module, onto fresh pages")]
    public byte[] AesDecryptOntoFreshPages() => CryptoMgr.AesDecrypt(_module, CryptoRounds.Key);

    [Benchmark(Description = "Aes.DecryptEcb into a warm reused buffer, on its own")]
    public int DecryptIntoWarmBuffer() => CryptoRounds.DecryptEcb(_module, _reused);

    [Benchmark(Description = "Aes.DecryptEcb into a new array, onto fresh pages")]
    public byte[] DecryptIntoNewArray()
    {
        byte[] plain = GC.AllocateUninitializedArray<byte>(CryptoRounds.ModuleSize);
        CryptoRounds.DecryptEcb(_module, plain);
        return plain;
    }

    [IterationCleanup(Target = nameof(AesDecryptOntoFreshPages))]
    public void RunBaselineRound()
    {
        double faults = CryptoRounds.MinorFaults() - _faultsBefore;
        double[] warm = new double[BaselineCalls];
        for (int i = 0; i < warm.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            CryptoRounds.DecryptEcb(_module, _reused);
            warm[i] = CryptoRounds.MegabytesPerSecond(Stopwatch.GetElapsedTime(start).TotalNanoseconds);
        }
        CryptoRounds.AppendRound(RoundsName(nameof(AesDecryptOntoFreshPages)), faults, CryptoRounds.Median(warm));
    }

    [IterationCleanup(Target = nameof(DecryptIntoWarmBuffer))]
    public void CountFaultsOfWarm() => CountFaults(nameof(DecryptIntoWarmBuffer));

    [IterationCleanup(Target = nameof(DecryptIntoNewArray))]
    public void CountFaultsOfNewArray() => CountFaults(nameof(DecryptIntoNewArray));

    private static string RoundsName(string method) => nameof(CryptoFirstCallBenchmarks) + "." + method;

    private void Setup(string method)
    {
        _module = CryptoRounds.MakeModule();
        CryptoRounds.DecryptEcb(_module, _reused);
        CryptoRounds.StartRounds(RoundsName(method));
    }

    private void CountFaults(string method) => CryptoRounds.AppendRound(RoundsName(method), CryptoRounds.MinorFaults() - _faultsBefore);

    /// <summary>Ours, the page faults of the call and the warm baseline after it, per measured round; the baseline is NaN for the check row.</summary>
    internal static IReadOnlyList<(double Ours, double Faults, double Warm)> Rounds(Summary summary, BenchmarkCase benchmarkCase)
    {
        IReadOnlyList<double> ours = CryptoRounds.MeasuredRates(summary, benchmarkCase);
        IReadOnlyList<double[]> rounds = CryptoRounds.ReadRounds(RoundsName(benchmarkCase.Descriptor.WorkloadMethod.Name), ours.Count);
        return [.. ours.Zip(rounds, (o, r) => (o, r[0], r.Length > 1 ? r[1] : double.NaN))];
    }

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(3).WithIterationCount(40));
            AddColumn(
                new CryptoColumn("MB/s", "Median over the measured calls of 16 MiB over the time of the call (10^6 bytes per second)", 0,
                    (s, c) => CryptoColumn.Rate(CryptoRounds.Median(CryptoRounds.MeasuredRates(s, c)))),
                new CryptoColumn("Faults/call", "Median of the minor page faults during the call: about 4,100 for 16 MiB of fresh 4 KiB pages", 1,
                    (s, c) => CryptoColumn.Rate(CryptoRounds.Median(Rounds(s, c).Select(r => r.Faults)))),
                new CryptoColumn("Warm DecryptEcb MB/s", "Median of the warm Aes.DecryptEcb calls right after each call", 2,
                    (s, c) => CryptoColumn.Rate(CryptoRounds.Median(Rounds(s, c).Select(r => r.Warm)))),
                new CryptoColumn("Time vs warm", "Our time over the warm cipher's, round by round: median (min–max); the target is at most 2", 3,
                    (s, c) => CryptoColumn.Ratio(Rounds(s, c).Select(r => r.Warm / r.Ours))));
            AddExporter(new CryptoRoundsExporter("first-call", ["ours MB/s", "faults", "warm DecryptEcb MB/s", "time vs warm"],
                (s, c) => Rounds(s, c).Select(r => new[] { r.Ours, r.Faults, r.Warm, r.Warm / r.Ours })));
        }
    }
}
