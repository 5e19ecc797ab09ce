using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Ovrane.Platform.Imaging;
using Ovrane.Platform.Ui.Events;
using Ovrane.Platform.Ui.Rendering;
using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;
using UiColor32 = Ovrane.Platform.Basics.Color32;
using UiTexture = Ovrane.Platform.Ui.Rendering.Texture2D;
using UiTextureFilter = Ovrane.Platform.Ui.Rendering.TextureFilter;

namespace Ovrane.Platform.Backends.Window;

/// <summary>
/// A native desktop window: resizable, aware of high-density displays, synced to the display.
/// It uploads the textures that the draw list names (the glyph atlas among them), re-uploading
/// one when its version changes, and draws the list's triangles in screen pixels. A frame that
/// would put the same pixels on the screen as the last one is not drawn again (the window keeps
/// showing it), so a screen that waits costs next to nothing. Mouse buttons and moves reach the
/// engine's UI as the window system's events, in their order, so no click is too short for a
/// frame (see <see cref="GlfwInputHook"/>); the wheel and keys are read each frame. This folder
/// is the only place that calls the window library.
/// </summary>
public sealed class WindowBackend : IDisplayBackend
{
    /// <summary>
    /// An unchanged frame is still drawn again this often: a window system that keeps no copy of a
    /// covered window needs its pixels back now and then, and no event says when.
    /// </summary>
    public static readonly TimeSpan RedrawInterval = TimeSpan.FromSeconds(5);

    private readonly Engine _engine;
    private readonly Dictionary<int, Uploaded> _textures = [];
    private readonly PresentedFrame _shown = new();
    private readonly PointerEventQueue _pointerEvents = new();
    private GlfwInputHook? _inputHook;
    private bool _closeRequested;
    private (int Width, int Height) _minimumSize;
    private long _drawnAt;
    private bool _drewLast = true;
    private bool _eventsRead = true;
    private bool _focused;
    private bool _minimized;
    private Basics.Color _clearColor = Basics.Color.Black;
    private Vector2 _lastMouse = new(float.NaN);
    private PixelImage? _lastFrame;
    private TextOutlineProgram? _outline;
    private bool _outlineFailed;
    private bool _captureNext;
    private bool _disposed;

    private WindowBackend(Engine engine, WindowOptions options)
    {
        _engine = engine;
        Options = options;
    }

    public WindowOptions Options { get; }

    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    /// <summary>True when the user asked to close the window in the events that the last <see cref="PollInput"/> read.</summary>
    public bool CloseRequested => _closeRequested;

    /// <summary>True when mouse buttons arrive as events, so a click shorter than a frame counts; false when they are read once a frame.</summary>
    public bool ReadsButtonEvents => _inputHook is not null;

    /// <summary>True when the last frame was drawn with vertical sync; a frame left as it was waited for nothing.</summary>
    public bool PacesFrames => Options.VSync && _drewLast;

    /// <summary>Frames drawn so far; frames that matched the one on the screen are not counted.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Where the window's top-left corner is on the desktop, in screen points.</summary>
    public Vector2 Position => Raylib.GetWindowPosition();

    /// <summary>Screen pixels per window point: 1 on ordinary displays, 2 on many high-density ones.</summary>
    public Vector2 DpiScale => Raylib.GetWindowScaleDPI();

    /// <summary>The colour behind everything.</summary>
    public Basics.Color ClearColor
    {
        get => _clearColor;
        set
        {
            _clearColor = value;
            // Not part of the draw list, so the frame on the screen no longer tells.
            _shown.Forget();
        }
    }

    /// <summary>Opens the window; fails with a clear message when there is no display to open it on.</summary>
    public static WindowBackend Open(Engine engine, WindowOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        options ??= new WindowOptions();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new WindowUnavailableException("No display is available (neither DISPLAY nor WAYLAND_DISPLAY is set); run with --headless or start a display server.");
        }
        ConfigFlags flags = ConfigFlags.HighDpiWindow;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("The window could not be opened: the display refused an OpenGL context.");
        }
        // Escape belongs to the app, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        var backend = new WindowBackend(engine, options);
        if (options.Icon is not null)
        {
            backend.SetIcon(options.Icon);
        }
        if (options.ButtonEvents)
        {
            backend._inputHook = GlfwInputHook.TryInstall(backend.OnButton, backend.OnCursorMoved, out string reason);
            if (backend._inputHook is null)
            {
                engine.Logger.Warning($"Mouse buttons are read once a frame ({reason}): a click shorter than a frame may be lost.");
            }
        }
        engine.Screen.SetSize(backend.Width, backend.Height);
        if (options.MinimumSize != default)
        {
            engine.Screen.MinimumSize = options.MinimumSize;
        }
        engine.Ui.Shaders.Register(TextOutlineProgram.ShaderName);
        return backend;
    }

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    public unsafe void SetIcon(UiTexture icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        fixed (byte* data = icon.Pixels)
        {
            var image = new Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    public void PollInput()
    {
        // Ending a drawing reads the window system's events; after a frame that drew nothing they
        // are read here, so that a press is seen once and not again on the next frame.
        if (!_eventsRead)
        {
            Raylib.PollInputEvents();
        }
        _eventsRead = false;
        // The library reports a close for one reading of events and clears it at the next, so a
        // close the app refused does not come back every frame.
        _closeRequested = Raylib.WindowShouldClose();
        ApplyMinimumSize(_engine.Screen.MinimumSize);
        // What the window system did to the window may have spoilt the pixels it keeps.
        bool focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized();
        if (Raylib.IsWindowResized() || focused != _focused || minimized != _minimized)
        {
            _shown.Forget();
        }
        _focused = focused;
        _minimized = minimized;
        int width = Width, height = Height;
        if (width > 0 && height > 0)
        {
            _engine.Screen.SetSize(width, height);
        }
        PointerInput pointer = _engine.Ui.Pointer;
        Vector2 mouse = MousePixels();
        if (_inputHook is not null)
        {
            _pointerEvents.Replay(pointer);
            // A resize moves the pointer in the UI's pixels from the bottom without any motion event.
            if (pointer.Get(PointerEventData.MouseLeft)?.Position != mouse)
            {
                pointer.Move(PointerEventData.MouseLeft, mouse);
            }
        }
        else
        {
            // Without the events only the state at the frame's end is known: a press and release
            // between two frames look like no change at all.
            if (mouse != _lastMouse)
            {
                _lastMouse = mouse;
                pointer.Move(PointerEventData.MouseLeft, mouse);
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                pointer.Press(PointerEventData.MouseLeft, mouse);
            }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                pointer.Release(PointerEventData.MouseLeft, mouse);
            }
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            pointer.Scroll(PointerEventData.MouseLeft, mouse, wheel);
        }
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            Key key = MapKey((KeyboardKey)code);
            if (key != Key.None)
            {
                _engine.Ui.PressKey(key);
            }
        }
    }

    public void Present(UiDrawList drawList)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        if (!_captureNext && _shown.Matches(drawList) && Stopwatch.GetElapsedTime(_drawnAt) < RedrawInterval)
        {
            // The window shows this frame already; drawing it again would only keep the GPU (or,
            // with a software renderer, several cores) busy.
            _drewLast = false;
            return;
        }
        int width = Width, height = Height;
        Raylib.BeginDrawing();
        Basics.Color32 clear = ClearColor.ToColor32();
        Raylib.ClearBackground(new Raylib_cs.Color(clear.R, clear.G, clear.B, (byte)255));
        // Draw in framebuffer pixels, whatever scaling the window applies to points.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        DrawList(drawList);
        Rlgl.DrawRenderBatchActive();
        if (_captureNext)
        {
            _lastFrame = ReadScreen();
            _captureNext = false;
        }
        Raylib.EndDrawing();
        _eventsRead = true;
        _shown.Keep(drawList);
        _drawnAt = Stopwatch.GetTimestamp();
        _drewLast = true;
        FramesDrawn++;
    }

    /// <summary>Asks for the pixels of the next presented frame; <see cref="Capture"/> returns them afterwards.</summary>
    public void CaptureNextFrame() => _captureNext = true;

    /// <summary>The pixels of the last frame presented after <see cref="CaptureNextFrame"/>; reads the current back buffer when none was asked for.</summary>
    public PixelImage Capture() => _lastFrame ?? ReadScreen();

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (Uploaded t in _textures.Values)
        {
            Raylib.UnloadTexture(t.Texture);
        }
        _textures.Clear();
        _outline?.Dispose();
        _inputHook?.Dispose();
        _inputHook = null;
        Raylib.CloseWindow();
    }

    // Mouse positions come in window points from the top; the UI wants pixels from the bottom.
    private static Vector2 MousePixels()
    {
        Vector2 points = Raylib.GetMousePosition();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        float sx = Raylib.GetScreenWidth() > 0 ? (float)width / Raylib.GetScreenWidth() : 1f;
        float sy = Raylib.GetScreenHeight() > 0 ? (float)height / Raylib.GetScreenHeight() : 1f;
        return new Vector2(points.X * sx, height - points.Y * sy);
    }

    private void OnButton(int button, bool pressed)
    {
        const int glfwLeftButton = 0;
        if (button != glfwLeftButton)
        {
            return;
        }
        Vector2 at = MousePixels();
        if (pressed)
        {
            _pointerEvents.Press(PointerEventData.MouseLeft, at);
        }
        else
        {
            _pointerEvents.Release(PointerEventData.MouseLeft, at);
        }
    }

    private void OnCursorMoved() => _pointerEvents.Move(PointerEventData.MouseLeft, MousePixels());

    // The minimum is in pixels, the window library's sizes in points. A window already smaller
    // than a new minimum grows to it, so a layout made for the minimum holds at once.
    private void ApplyMinimumSize((int Width, int Height) minimum)
    {
        if (minimum == _minimumSize)
        {
            return;
        }
        _minimumSize = minimum;
        int points = Raylib.GetScreenWidth(), pointsHigh = Raylib.GetScreenHeight();
        float px = Width > 0 && points > 0 ? (float)points / Width : 1f;
        float py = Height > 0 && pointsHigh > 0 ? (float)pointsHigh / Height : 1f;
        int minWidth = (int)MathF.Ceiling(minimum.Width * px), minHeight = (int)MathF.Ceiling(minimum.Height * py);
        Raylib.SetWindowMinSize(minWidth, minHeight);
        if (points < minWidth || pointsHigh < minHeight)
        {
            Raylib.SetWindowSize(Math.Max(points, minWidth), Math.Max(pointsHigh, minHeight));
        }
    }

    private void DrawList(UiDrawList list)
    {
        ReadOnlySpan<DrawVertex> vertices = list.Vertices;
        ReadOnlySpan<int> indices = list.Indices;
        foreach (DrawCommand command in list.Commands)
        {
            GpuTexture texture = Upload(command.Texture);
            if (command.Material.Shader.Name == TextOutlineProgram.ShaderName && Outline() is { } outline)
            {
                outline.Draw(list, command, texture.Id, list.Width, list.Height);
                continue;
            }
            // A texture change opens a batch entry in the library's default (quad) mode, and a mode
            // change resets the entry's texture; setting the texture on both sides of Begin leaves
            // an entry in triangle mode with this texture.
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(texture.Id);
            int end = command.IndexStart + command.IndexCount;
            for (int i = command.IndexStart; i + 2 < end; i += 3)
            {
                // Keeps a triangle inside one batch; a full batch is drawn and the mode restored.
                Rlgl.CheckRenderBatchLimit(3);
                for (int k = 0; k < 3; k++)
                {
                    ref readonly DrawVertex v = ref vertices[indices[i + k]];
                    UiColor32 c = v.Color;
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(v.U, v.V);
                    Rlgl.Vertex2f(v.X, v.Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private TextOutlineProgram? Outline()
    {
        if (_outline is null && !_outlineFailed)
        {
            _outline = TextOutlineProgram.TryLoad();
            if (_outline is null)
            {
                _outlineFailed = true;
                _engine.Logger.Warning($"The window's OpenGL cannot run the shader \"{TextOutlineProgram.ShaderName}\"; outlined text draws without its outline.");
            }
        }
        return _outline;
    }

    private unsafe GpuTexture Upload(UiTexture source)
    {
        if (_textures.TryGetValue(source.Id, out Uploaded known))
        {
            if (known.Version == source.Version)
            {
                return known.Texture;
            }
            if (known.Width == source.Width && known.Height == source.Height)
            {
                fixed (byte* data = source.Pixels)
                {
                    Raylib.UpdateTexture(known.Texture, data);
                }
                _textures[source.Id] = known with { Version = source.Version };
                ApplyFilter(known.Texture, source.Filter);
                return known.Texture;
            }
            Raylib.UnloadTexture(known.Texture);
        }
        GpuTexture texture;
        fixed (byte* data = source.Pixels)
        {
            var image = new Image { Data = data, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        ApplyFilter(texture, source.Filter);
        _textures[source.Id] = new Uploaded(texture, source.Version, source.Width, source.Height);
        return texture;
    }

    private static void ApplyFilter(GpuTexture texture, UiTextureFilter filter) =>
        Raylib.SetTextureFilter(texture, filter == UiTextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);

    private static unsafe PixelImage ReadScreen()
    {
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            byte[] rgba = new byte[w * h * 4];
            Marshal.Copy((IntPtr)image.Data, rgba, 0, rgba.Length);
            for (int i = 3; i < rgba.Length; i += 4)
            {
                rgba[i] = 255;
            }
            return new PixelImage(w, h, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Key MapKey(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter => Key.Enter,
        KeyboardKey.Grave => Key.Backquote,
        KeyboardKey.F1 => Key.F1,
        KeyboardKey.F2 => Key.F2,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        _ => Key.None,
    };

    private readonly record struct Uploaded(GpuTexture Texture, int Version, int Width, int Height);
}
