using System.Globalization;
using System.Runtime.InteropServices;

namespace Ovrane.Startup.Benchmarks;

/// <summary>CPU time a process has used so far (user plus system), read from <c>/proc/PID/stat</c>.</summary>
public static partial class ProcessCpu
{
    private const int ClockTicksName = 2;

    private static readonly double _ticksPerSecond = ReadTicksPerSecond();

    /// <summary>Seconds of CPU used by all threads of the process; none when it is gone.</summary>
    public static double? Seconds(int processId) => ReadStat($"/proc/{processId}/stat");

    /// <summary>Seconds of CPU per thread, by thread name (threads of one name added up).</summary>
    public static Dictionary<string, double> SecondsByThread(int processId)
    {
        var result = new Dictionary<string, double>(StringComparer.Ordinal);
        string tasks = $"/proc/{processId}/task";
        if (!Directory.Exists(tasks))
        {
            return result;
        }
        foreach (string task in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                string name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                if (ReadStat(Path.Combine(task, "stat")) is double seconds)
                {
                    result[name] = result.GetValueOrDefault(name) + seconds;
                }
            }
            catch (IOException)
            {
                // The thread ended while it was read.
            }
        }
        return result;
    }

    /// <summary>The id of the process whose command line starts with <paramref name="program"/> and holds <paramref name="argument"/>; none if there is none.</summary>
    public static int? Find(string program, string argument)
    {
        foreach (string folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            {
                continue;
            }
            try
            {
                string[] words = File.ReadAllText(Path.Combine(folder, "cmdline")).Split('\0');
                if (words.Length > 0 && Path.GetFileName(words[0]) == program && words.Contains(argument))
                {
                    return id;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    private static double? ReadStat(string path)
    {
        string stat;
        try
        {
            stat = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The name in parentheses may hold spaces; the fields after it are fixed: utime is the
        // 14th field of the line and stime the 15th, so the 12th and 13th after the name.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long user = long.Parse(fields[11], CultureInfo.InvariantCulture);
        long system = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (user + system) / _ticksPerSecond;
    }

    private static double ReadTicksPerSecond()
    {
        if (!OperatingSystem.IsLinux())
        {
            throw new PlatformNotSupportedException("CPU use is read from /proc, which only Linux has.");
        }
        long ticks = SysConf(ClockTicksName);
        return ticks > 0 ? ticks : 100;
    }

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long SysConf(int name);
}
