using Ovrane.Platform.Basics;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Ui;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Backends.Headless;

/// <summary>
/// A backend without a window: it draws each frame in software into an offscreen RGBA image of
/// a fixed size, which <see cref="Capture"/> copies out. Input comes only from code (tests call
/// the engine's pointer input directly, and <see cref="RequestClose"/> stands for the window's
/// close button).
/// </summary>
public sealed class HeadlessBackend : IDisplayBackend
{
    private readonly Engine _engine;
    private readonly PixelImage _image;
    private bool _captureNext;
    private bool _closeAsked;

    public HeadlessBackend(Engine engine, int width = 1920, int height = 1080)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _engine = engine;
        Width = width;
        Height = height;
        _image = new PixelImage(width, height);
        engine.Screen.SetSize(width, height);
        engine.Ui.Shaders.Register(TextOutlineRasterizer.ShaderName);
    }

    public int Width { get; }

    public int Height { get; }

    public bool CloseRequested { get; private set; }

    public bool PacesFrames => false;

    /// <summary>
    /// When false, frames are drawn only when a capture was asked for, since nobody sees the
    /// others; the launcher runs so. Tests that read <see cref="Image"/> keep it true.
    /// </summary>
    public bool RendersEveryFrame { get; init; } = true;

    /// <summary>The colour behind everything.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The offscreen image as drawn by the last <see cref="Present"/>; the next frame draws over it.</summary>
    public PixelImage Image => _image;

    /// <summary>Acts as if the user closed the window: the next <see cref="PollInput"/> reports it once.</summary>
    public void RequestClose() => _closeAsked = true;

    public void PollInput()
    {
        CloseRequested = _closeAsked;
        _closeAsked = false;
        _engine.Screen.SetSize(Width, Height);
    }

    public void Present(UiDrawList drawList)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        if (!RendersEveryFrame && !_captureNext)
        {
            return;
        }
        _captureNext = false;
        SoftwareRasterizer.Clear(_image.Pixels, ClearColor.WithAlpha(1f).ToColor32());
        SoftwareRasterizer.Draw(drawList, _image.Pixels, Width, Height);
    }

    public void CaptureNextFrame() => _captureNext = true;

    public PixelImage Capture() => _image.Clone();

    public void Dispose()
    {
    }
}
