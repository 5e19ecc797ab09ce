using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Ovrane.Core;

namespace Ovrane.Benchmarks;

/// <summary>
/// The one-shot call after the machine has been idle: as the first-call benchmark, but each call
/// comes 10 s after the collection that handed the previous result back to the system. On a
/// virtual machine whose host takes back the guest's free memory (free page reporting), the next
/// result then lands on memory that the host must back again, and large pages, which are taken
/// from exactly those free blocks, pay for it. <c>Aes.DecryptEcb</c> into a new array (ordinary
/// pages) is the comparison. Slow by design: about two minutes a row.
/// </summary>
[Config(typeof(Settings))]
public class CryptoAfterIdleBenchmarks
{
    private const int IdleMilliseconds = 10_000;

    private byte[] _module = null!;
    private double _faultsBefore;

    [GlobalSetup(Target = nameof(AesDecryptAfterIdle))]
    public void SetupOurs() => Setup(nameof(AesDecryptAfterIdle));

    [GlobalSetup(Target = nameof(DecryptIntoNewArrayAfterIdle))]
    public void SetupNewArray() => Setup(nameof(DecryptIntoNewArrayAfterIdle));

    [IterationSetup]
    public void ReturnFreedMemoryAndWait()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        Thread.Sleep(IdleMilliseconds);
        _faultsBefore = CryptoRounds.MinorFaults();
    }

    [Benchmark(Description = "CryptoMgr.AesDecrypt, 16 MiB module, 10 s after the collection")]
    public byte[] AesDecryptAfterIdle() => CryptoMgr.AesDecrypt(_module, CryptoRounds.Key);

    [Benchmark(Description = "Aes.DecryptEcb into a new array, 10 s after the collection")]
    public byte[] DecryptIntoNewArrayAfterIdle()
    {
        byte[] plain = GC.AllocateUninitializedArray<byte>(CryptoRounds.ModuleSize);
        CryptoRounds.DecryptEcb(_module, plain);
        return plain;
    }

    [IterationCleanup(Target = nameof(AesDecryptAfterIdle))]
    public void CountFaultsOfOurs() => CountFaults(nameof(AesDecryptAfterIdle));

    [IterationCleanup(Target = nameof(DecryptIntoNewArrayAfterIdle))]
    public void CountFaultsOfNewArray() => CountFaults(nameof(DecryptIntoNewArrayAfterIdle));

    private static string RoundsName(string method) => nameof(CryptoAfterIdleBenchmarks) + "." + method;

    private void Setup(string method)
    {
        _module = CryptoRounds.MakeModule();
        CryptoRounds.StartRounds(RoundsName(method));
    }

    private void CountFaults(string method) => CryptoRounds.AppendRound(RoundsName(method), CryptoRounds.MinorFaults() - _faultsBefore);

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(1).WithIterationCount(7));
            AddColumn(
                new CryptoColumn("MB/s", "Median over the measured calls of 16 MiB over the time of the call (10^6 bytes per second)", 0,
                    (s, c) => CryptoColumn.Rate(CryptoRounds.Median(CryptoRounds.MeasuredRates(s, c)))),
                new CryptoColumn("Faults/call", "Median of the minor page faults during the call (4 KiB a fault, or 2 MiB on large pages)", 1,
                    (s, c) => CryptoColumn.Rate(CryptoRounds.Median(CryptoRounds.ReadRounds(RoundsName(c.Descriptor.WorkloadMethod.Name), CryptoRounds.MeasuredRates(s, c).Count).Select(r => r[0])))));
        }
    }
}
