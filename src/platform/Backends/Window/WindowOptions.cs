using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Backends.Window;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Ovrane";

    /// <summary>The window's first size in screen points; on a high-density display it has more pixels.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    public bool VSync { get; init; } = true;

    /// <summary>Open without showing the window; for tests that only want pixels.</summary>
    public bool Hidden { get; init; }

    /// <summary>The first <see cref="Device.Screen.MinimumSize"/> in pixels; (0, 0) sets none.</summary>
    public (int Width, int Height) MinimumSize { get; init; }

    /// <summary>Whether mouse buttons are taken as the window system's events; off, they are read once a frame as a fallback does.</summary>
    internal bool ButtonEvents { get; init; } = true;

    /// <summary>The window's icon; none keeps the system's default.</summary>
    public Texture2D? Icon { get; init; }
}
