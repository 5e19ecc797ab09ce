namespace Ovrane.Platform.Device;

/// <summary>
/// The engine's numeric platform codes. The server and stored machine codes carry them, so the
/// numbers never change.
/// </summary>
public static class PlatformCodes
{
    public const int MacDesktop = 1;

    public const int WindowsDesktop = 2;

    public const int IPhone = 8;

    public const int Android = 11;

    public const int LinuxDesktop = 13;

    /// <summary>The code of the operating system this process runs on.</summary>
    public static int Current
    {
        get
        {
            if (OperatingSystem.IsAndroid())
            {
                return Android;
            }
            if (OperatingSystem.IsIOS())
            {
                return IPhone;
            }
            if (OperatingSystem.IsWindows())
            {
                return WindowsDesktop;
            }
            if (OperatingSystem.IsMacOS())
            {
                return MacDesktop;
            }
            return LinuxDesktop;
        }
    }
}
