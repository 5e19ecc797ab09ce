using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Ovrane.Core;

namespace Ovrane.Benchmarks;

/// <summary>
/// <see cref="CryptoMgr.AesDecrypt(byte[], string, CipherMode, PaddingMode)"/>
/// of a 16 MiB encrypted module, against <c>openssl speed -evp aes-128-ecb -decrypt</c> on a 16 MiB
/// buffer, run once by the summary's columns on the same machine right after the measurements.
/// Both are single-threaded. Ours does more per call than OpenSSL's loop: a new cipher, the
/// padding check and a fresh 16 MiB output array; OpenSSL decrypts one buffer in place over and
/// over. The machine should be otherwise idle: other load moves both figures, but not equally.
/// </summary>
[Config(typeof(Settings))]
[MemoryDiagnoser]
public partial class CryptoBenchmarks
{
    public const int ModuleSize = 16 * 1024 * 1024;
    private const string Key = "0123456789abcdef";

    private readonly byte[] _reused = new byte[ModuleSize];
    private byte[] _module = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A module whose plain length is a multiple of 16 carries a whole block of padding, so the
        // file is 16 MiB and its plain text 16 MiB less one block.
        byte[] plain = new byte[ModuleSize - 16];
        new Random(8).NextBytes(plain);
        _module = CryptoMgr.AesEncrypt(plain, Key);
        if (_module.Length != ModuleSize || CryptoMgr.AesDecrypt(_module, Key).Length != plain.Length)
        {
            throw new InvalidOperationException("The benchmark's module did not round-trip.");
        }
    }

    [Benchmark(Description = "CryptoMgr.AesDecrypt, 16 MiB module")]
    public byte[] AesDecrypt() => CryptoMgr.AesDecrypt(_module, Key);

    /// <summary>
    /// The standard library's cipher alone, into one reused buffer and without the padding check:
    /// what the call costs beyond the cipher is the gap between the two rows.
    /// </summary>
    [Benchmark(Description = "Aes.DecryptEcb into a reused buffer (reference)")]
    public int DecryptIntoReusedBuffer()
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(Key);
        return aes.DecryptEcb(_module, _reused, PaddingMode.None);
    }

    private sealed class Settings : ManualConfig
    {
        public Settings()
        {
            AddColumn(new ThroughputColumn(ThroughputColumn.Kind.Ours), new ThroughputColumn(ThroughputColumn.Kind.OpenSsl), new ThroughputColumn(ThroughputColumn.Kind.Ratio));
        }
    }

    /// <summary>Bytes per second of the benchmark, of OpenSSL and their ratio.</summary>
    private sealed partial class ThroughputColumn : IColumn
    {
        private static readonly Lazy<double?> _openSsl = new(MeasureOpenSsl);
        private readonly Kind _kind;

        public ThroughputColumn(Kind kind)
        {
            _kind = kind;
        }

        public enum Kind
        {
            Ours,
            OpenSsl,
            Ratio,
        }

        public string Id => "Crypto." + _kind;

        public string ColumnName => _kind switch
        {
            Kind.Ours => "MB/s",
            Kind.OpenSsl => "OpenSSL MB/s",
            _ => "vs OpenSSL",
        };

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => (int)_kind;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => _kind switch
        {
            Kind.Ours => "Decrypted bytes per second (10^6), module size over the mean time",
            Kind.OpenSsl => "openssl speed -evp aes-128-ecb -decrypt -bytes 16777216 -seconds 3, run once after the measurements",
            _ => "Our bytes per second over OpenSSL's (target at least 0.8)",
        };

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            double? meanNs = summary[benchmarkCase]?.ResultStatistics?.Mean;
            double? ours = meanNs is double ns && ns > 0 ? ModuleSize / (ns / 1e9) : null;
            return _kind switch
            {
                Kind.Ours => Format(ours / 1e6, "N0"),
                Kind.OpenSsl => Format(_openSsl.Value / 1e6, "N0"),
                _ => Format(ours / _openSsl.Value, "0.00"),
            };
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        private static string Format(double? value, string format) => value is double v && double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "n/a";

        /// <summary>OpenSSL's bytes per second, or null when the tool is missing or its output is not understood.</summary>
        private static double? MeasureOpenSsl()
        {
            var start = new ProcessStartInfo("openssl")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { "speed", "-evp", "aes-128-ecb", "-decrypt", "-bytes", ModuleSize.ToString(CultureInfo.InvariantCulture), "-seconds", "3" })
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
                return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) * 1000 : null;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return null;
            }
        }

        [GeneratedRegex(@"^AES-128-ECB\s+([0-9.]+)k\s*$", RegexOptions.Multiline | RegexOptions.IgnoreCase)]
        private static partial Regex ResultLine();
    }
}
