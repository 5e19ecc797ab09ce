using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Ovrane.Core;

namespace Ovrane.Benchmarks;

/// <summary>
/// What the decrypt benchmarks share: the 16 MiB module, the rounds that run between
/// BenchmarkDotNet's iterations and the files through which the benchmark processes hand those
/// rounds to the columns.
/// </summary>
internal static partial class CryptoRounds
{
    public const int ModuleSize = 16 * 1024 * 1024;
    public const string Key = "0123456789abcdef";

    /// <summary>The OpenSSL command line of one round, as the tables quote it.</summary>
    public static readonly string[] OpenSslArguments = ["speed", "-elapsed", "-evp", "aes-128-ecb", "-decrypt", "-bytes", ModuleSize.ToString(CultureInfo.InvariantCulture), "-seconds", "1"];

    /// <summary>
    /// A module whose plain length is a multiple of 16, so it carries a whole block of padding: the
    /// file is 16 MiB and its plain text 16 MiB less one block. Pinned, so that the collections
    /// that the first-call benchmark forces never move it.
    /// </summary>
    public static byte[] MakeModule()
    {
        byte[] plain = new byte[ModuleSize - 16];
        new Random(8).NextBytes(plain);
        byte[] module = GC.AllocateUninitializedArray<byte>(ModuleSize, pinned: true);
        CryptoMgr.AesEncrypt(plain, Key).CopyTo(module, 0);
        if (!CryptoMgr.AesDecrypt(module, Key).AsSpan().SequenceEqual(plain))
        {
            throw new InvalidOperationException("The benchmark's module did not round-trip.");
        }
        return module;
    }

    /// <summary>The standard library's cipher alone: a new cipher, no padding check, a buffer that is already in use.</summary>
    public static int DecryptEcb(byte[] module, byte[] into)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        return aes.DecryptEcb(module, into, PaddingMode.None);
    }

    public static double MegabytesPerSecond(double nanosecondsPerCall) => ModuleSize / nanosecondsPerCall * 1e3;

    /// <summary>The file in which the benchmark process of <paramref name="method"/> appends one line per round.</summary>
    public static string RoundsFile(string method) => Path.Combine(Repository.Find(), "BenchmarkDotNet.Artifacts", "crypto-rounds-" + method + ".txt");

    public static void StartRounds(string method)
    {
        string file = RoundsFile(method);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Delete(file);
    }

    public static void AppendRound(string method, params double[] values) =>
        File.AppendAllText(RoundsFile(method), string.Join(' ', values.Select(v => v.ToString("R", CultureInfo.InvariantCulture))) + "\n");

    /// <summary>
    /// The rounds of the measured iterations, in order: the lines of the warm-up iterations come
    /// first in the file, so the last <paramref name="count"/> lines belong to the measured ones.
    /// </summary>
    public static IReadOnlyList<double[]> ReadRounds(string method, int count)
    {
        string file = RoundsFile(method);
        if (!File.Exists(file))
        {
            return [];
        }
        string[] lines = File.ReadAllLines(file);
        return [.. lines.Skip(Math.Max(0, lines.Length - count)).Select(l => l.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray())];
    }

    /// <summary>Our MB/s in each measured iteration of <paramref name="benchmarkCase"/>, in order.</summary>
    public static IReadOnlyList<double> MeasuredRates(Summary summary, BenchmarkCase benchmarkCase)
    {
        BenchmarkReport? report = summary[benchmarkCase];
        if (report is null)
        {
            return [];
        }
        return [.. report.AllMeasurements
            .Where(m => m.IterationMode == IterationMode.Workload && m.IterationStage == IterationStage.Actual)
            .OrderBy(m => m.LaunchIndex).ThenBy(m => m.IterationIndex)
            .Select(m => MegabytesPerSecond(m.Nanoseconds / m.Operations))];
    }

    /// <summary>OpenSSL's decrypted MB/s over one wall-clock round, or NaN when the tool is missing or its output is not understood.</summary>
    public static double RunOpenSsl()
    {
        var start = new ProcessStartInfo("openssl")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in OpenSslArguments)
        {
            start.ArgumentList.Add(arg);
        }
        try
        {
            using Process process = Process.Start(start)!;
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            _ = stderr.Result;
            // The last line reads "AES-128-ECB    9386852.35k": thousands of bytes per second.
            Match match = ResultLine().Match(output);
            return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) / 1000 : double.NaN;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    /// <summary>Minor page faults of this process so far (the first touches of new pages), or NaN off Linux.</summary>
    public static double MinorFaults()
    {
        if (!OperatingSystem.IsLinux())
        {
            return double.NaN;
        }
        string stat = File.ReadAllText("/proc/self/stat");
        // The fields after the parenthesised command name: state, ppid, pgrp, session, tty, tpgid, flags, minflt.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return double.Parse(fields[7], CultureInfo.InvariantCulture);
    }

    public static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Where(double.IsFinite).Order()];
        if (sorted.Length == 0)
        {
            return double.NaN;
        }
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    [GeneratedRegex(@"^AES-128-ECB\s+([0-9.]+)k\s*$", RegexOptions.Multiline | RegexOptions.IgnoreCase)]
    private static partial Regex ResultLine();
}
