using Ovrane.Platform.Imaging;
using Ovrane.Platform.Ui.Rendering;

namespace Ovrane.Platform.Backends;

/// <summary>
/// Where frames go: a desktop window or an offscreen image. A backend reports the display size
/// to the engine's screen and feeds pointer and key input to the UI, then draws each frame's
/// draw list.
/// </summary>
public interface IDisplayBackend : IDisposable
{
    /// <summary>The size of the drawing surface in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>True when the user asked to close the window since the <see cref="PollInput"/> before; a refused close is not reported again.</summary>
    public bool CloseRequested { get; }

    /// <summary>True when the backend waits for the display on its own (vertical sync), so the host need not pace frames.</summary>
    public bool PacesFrames { get; }

    /// <summary>Reads input and size changes and hands them to the engine; called before each tick.</summary>
    public void PollInput();

    /// <summary>Draws the frame.</summary>
    public void Present(UiDrawList drawList);

    /// <summary>Keeps the pixels of the next presented frame for <see cref="Capture"/>.</summary>
    public void CaptureNextFrame();

    /// <summary>The pixels of the frame kept by <see cref="CaptureNextFrame"/>, else of the frame presented last.</summary>
    public PixelImage Capture();
}
