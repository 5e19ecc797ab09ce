using System.Globalization;
using System.Text.RegularExpressions;
using Ovrane.Platform.Packages;

namespace Ovrane.Core;

/// <summary>
/// The short reasons the update's boxes and status line give the player after "下载失败：" and
/// "无法获取服务器资源信息：". The technical text (file, address, exception) goes to the log instead:
/// a player can act on "无法连接服务器", not on a socket error or a 64-digit file name.
/// </summary>
internal static partial class FailureReasons
{
    public static string For(PackageFailure? failure) => failure?.Kind switch
    {
        PackageFailureKind.NoConnection => "无法连接服务器",
        PackageFailureKind.HttpStatus => $"服务器错误（HTTP {failure.HttpStatus.ToString(CultureInfo.InvariantCulture)}）",
        PackageFailureKind.NoAnswer => "服务器无响应",
        PackageFailureKind.Stalled => "下载停滞",
        PackageFailureKind.Interrupted => "连接中断",
        PackageFailureKind.NotEnoughSpace => failure.BytesNeeded > 0 ? "存储空间不足，还需 " + Size(failure.BytesNeeded) : "存储空间不足",
        PackageFailureKind.CannotWrite => "无法写入本地存储",
        PackageFailureKind.NotGenuine => "资源校验失败",
        _ => "未知错误",
    };

    /// <summary>
    /// A bundle's name as a player may read it: without the content hash that makes it unique,
    /// so "A_QMV.HotFix.dll.bytes_3f…9a.raw" reads "A_QMV.HotFix.dll.bytes" and "ui_3f…9a.bundle" reads "ui".
    /// </summary>
    public static string Readable(string bundleName)
    {
        Match m = HashedName().Match(bundleName);
        return m.Success && m.Groups[1].Length > 0 ? m.Groups[1].Value : bundleName;
    }

    /// <summary>Bytes rounded up to a tenth of the unit, so that what is still needed never reads 0.</summary>
    internal static string Size(long bytes)
    {
        (double value, string unit) = bytes switch
        {
            >= 1L << 30 => (bytes / (double)(1L << 30), "GB"),
            >= 1L << 20 => (bytes / (double)(1L << 20), "MB"),
            >= 1L << 10 => (bytes / 1024.0, "KB"),
            _ => (bytes, "B"),
        };
        return unit == "B"
            ? bytes.ToString(CultureInfo.InvariantCulture) + " B"
            : (Math.Ceiling(value * 10) / 10).ToString("0.0", CultureInfo.InvariantCulture) + " " + unit;
    }

    [GeneratedRegex("^(.*)_[0-9a-f]{64}\\.(?:raw|bundle)$")]
    private static partial Regex HashedName();
}
