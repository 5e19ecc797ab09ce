namespace Ovrane.Platform.Tests.Backends.Window;

/// <summary>A test that needs a real display; it is skipped, saying why, where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Skip = "No display: DISPLAY is not set. Start a virtual one (Xvfb :97 & export DISPLAY=:97) to run the window test; .ci/run does.";
        }
    }
}
