using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Win32;

namespace Ovrane.Platform.Device;

/// <summary>Reads the operating system's own identifier of this machine, where it has one.</summary>
public static partial class MachineId
{
    private static readonly string[] _linuxFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    /// <summary>The machine's identifier, or null when the system has none or it cannot be read.</summary>
    public static string? Read()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                return Normalize(Registry.GetValue(@"HKEY_LOCAL_MACHINE\SOFTWARE\Microsoft\Cryptography", "MachineGuid", null) as string);
            }
            if (OperatingSystem.IsMacOS())
            {
                return ReadMacPlatformUuid();
            }
            foreach (string file in _linuxFiles)
            {
                string? id = ReadFirstLine(file);
                if (id is not null)
                {
                    return id;
                }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The first line of a machine-id file, or null when the file is missing, empty or not yet set up.</summary>
    public static string? ReadFirstLine(string file)
    {
        if (!File.Exists(file))
        {
            return null;
        }
        using var reader = new StreamReader(file);
        return Normalize(reader.ReadLine());
    }

    private static string? Normalize(string? id)
    {
        id = id?.Trim();
        // systemd writes "uninitialized" until the first boot has finished setting the id up.
        return string.IsNullOrEmpty(id) || id == "uninitialized" ? null : id;
    }

    private static string? ReadMacPlatformUuid()
    {
        var info = new ProcessStartInfo("/usr/sbin/ioreg")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            CreateNoWindow = true,
        };
        foreach (string argument in new[] { "-rd1", "-c", "IOPlatformExpertDevice" })
        {
            info.ArgumentList.Add(argument);
        }
        using Process? process = Process.Start(info);
        if (process is null)
        {
            return null;
        }
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(5)))
        {
            process.Kill();
            return null;
        }
        Match match = PlatformUuidPattern().Match(output.GetAwaiter().GetResult());
        return match.Success ? Normalize(match.Groups[1].Value) : null;
    }

    [GeneratedRegex("\"IOPlatformUUID\"\\s*=\\s*\"([^\"]+)\"")]
    private static partial Regex PlatformUuidPattern();
}
