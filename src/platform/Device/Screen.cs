namespace Ovrane.Platform.Device;

/// <summary>
/// The window's size and safe area, and how long the display may stay on without input.
/// The window backend (or a test) reports the size; the rest of the platform only reads it.
/// </summary>
public sealed class Screen
{
    /// <summary>The display never dims while the app runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The display follows the system's own sleep setting.</summary>
    public const int SystemSetting = -2;

    public const int DefaultWidth = 1920;

    public const int DefaultHeight = 1080;

    private ScreenRect? _explicitSafeArea;
    private int _sleepTimeout = SystemSetting;
    private (int Width, int Height) _minimumSize;

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    /// <summary>
    /// The part of the window that no notch, rounded corner or system bar covers. It is the whole
    /// window unless <see cref="SetSafeArea"/> narrowed it.
    /// </summary>
    public ScreenRect SafeArea => _explicitSafeArea ?? new ScreenRect(0, 0, Width, Height);

    /// <summary>Seconds without input before the display sleeps, or <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            if (value < 0 && value != NeverSleep && value != SystemSetting)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The sleep time-out is a number of seconds, NeverSleep (-1) or SystemSetting (-2).");
            }
            _sleepTimeout = value;
        }
    }

    /// <summary>
    /// The smallest size in pixels the user can make the window, for a layout that does not hold
    /// below it; (0, 0), the default, sets none. A window smaller than a new minimum grows to it.
    /// A backend whose size is fixed (headless) keeps the value only.
    /// </summary>
    public (int Width, int Height) MinimumSize
    {
        get => _minimumSize;
        set
        {
            if (value.Width < 0 || value.Height < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The minimum screen size cannot be negative.");
            }
            _minimumSize = value;
        }
    }

    /// <summary>Raised after the size or the safe area changed.</summary>
    public event Action? Changed;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"The screen size must be positive, not {width}x{height}.");
        }
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        // A safe area reported for the old size no longer fits; the backend reports a new one if it has one.
        _explicitSafeArea = null;
        Changed?.Invoke();
    }

    /// <summary>Narrows the safe area; it must lie inside the window.</summary>
    public void SetSafeArea(ScreenRect area)
    {
        if (area.Width < 0 || area.Height < 0 || area.X < 0 || area.Y < 0 || area.Right > Width || area.Bottom > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(area), area, $"The safe area must lie inside the {Width}x{Height} window.");
        }
        _explicitSafeArea = area;
        Changed?.Invoke();
    }

    /// <summary>Makes the safe area the whole window again.</summary>
    public void ResetSafeArea()
    {
        _explicitSafeArea = null;
        Changed?.Invoke();
    }
}
