using System.ComponentModel;
using Ovrane.Platform.Logging;

namespace Ovrane.Core;

/// <summary>Value conversion, Unix time stamps, human-readable sizes and a suffix check.</summary>
public static class Tools
{
    private const long UnixEpochTicks = 621_355_968_000_000_000;

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long TimeStamp => (DateTime.Now.ToUniversalTime().Ticks - UnixEpochTicks) / 10_000_000;

    /// <summary>Whole milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long TimeStampK => (DateTime.Now.ToUniversalTime().Ticks - UnixEpochTicks) / 10_000;

    /// <summary>
    /// Converts <paramref name="value"/> to <paramref name="destinationType"/> with the platform's type
    /// converters, in the current locale. A value that cannot be converted is logged and gives the
    /// type's default; nothing is raised.
    /// </summary>
    public static object? ConvertSimpleType(object? value, Type destinationType)
    {
        if (value is null)
        {
            return null;
        }
        if (destinationType.IsInstanceOfType(value))
        {
            return value;
        }
        if (value is string { Length: 0 })
        {
            return DefaultOf(destinationType);
        }
        try
        {
            TypeConverter destinationConverter = TypeDescriptor.GetConverter(destinationType);
            if (destinationConverter.CanConvertFrom(value.GetType()))
            {
                return destinationConverter.ConvertFrom(value);
            }
            TypeConverter sourceConverter = TypeDescriptor.GetConverter(value.GetType());
            if (!sourceConverter.CanConvertTo(destinationType))
            {
                Log.Error("无法转换成类型：'" + value + "' ==> " + destinationType.FullName);
            }
            return sourceConverter.ConvertTo(value, destinationType);
        }
        catch (Exception e)
        {
            Log.Error("类型转换出错：'" + value + "' ==> " + destinationType.FullName + "\n" + e.Message);
            return DefaultOf(destinationType);
        }
    }

    /// <summary>A byte count as text with two decimals and a unit: "1.50KB", "1.00MB", "512.00B".</summary>
    public static string GetDisplaySize(float downloadSpeed)
    {
        if (downloadSpeed >= 1048576f)
        {
            return string.Format("{0:f2}MB", downloadSpeed * ConstMgr.Bytes2Mb);
        }
        if (downloadSpeed >= 1024f)
        {
            return string.Format("{0:f2}KB", downloadSpeed * (1f / 1024f));
        }
        return string.Format("{0:f2}B", downloadSpeed);
    }

    /// <summary>Appends <paramref name="endWith"/> to <paramref name="source"/> unless it already ends with it.</summary>
    public static void EnsureEndWith(ref string source, string endWith)
    {
        if (!source.EndsWith(endWith, StringComparison.CurrentCulture))
        {
            source += endWith;
        }
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}
