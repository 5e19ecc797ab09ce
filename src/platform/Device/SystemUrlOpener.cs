using System.Diagnostics;

namespace Ovrane.Platform.Device;

/// <summary>
/// Opens an address in the system's browser through the operating system's opener program. The
/// program is started directly, never through a shell, and gets the address as one argument, so
/// no character of the address can turn into a command or an option.
/// </summary>
public static class SystemUrlOpener
{
    public static void Open(Uri uri)
    {
        using Process? process = Process.Start(CreateStartInfo(uri));
    }

    /// <summary>How the opener is started for <paramref name="uri"/> on this operating system.</summary>
    public static ProcessStartInfo CreateStartInfo(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }
}
