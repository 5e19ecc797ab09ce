using System.Diagnostics;
using Ovrane.Platform.Imaging;

namespace Ovrane.Platform.Backends;

/// <summary>
/// Runs the app on a backend: each frame reads input, ticks the engine, builds the draw list and
/// presents it, until the engine is asked to quit or the window closes. It can write a
/// screenshot of the first frame at or after a game time and then quit, and can quit after a
/// game time.
/// </summary>
public sealed class AppHost
{
    private readonly Engine _engine;
    private readonly IDisplayBackend _backend;

    public AppHost(Engine engine, IDisplayBackend backend)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    /// <summary>Where to write the screenshot (PNG); none takes no screenshot.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The game time of the screenshot's frame.</summary>
    public float ScreenshotAtSeconds { get; init; }

    public float? QuitAfterSeconds { get; init; }

    /// <summary>The frame time the host keeps to when the backend does not wait for the display.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60;

    /// <summary>True once the screenshot has been written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>The process exit code so far: 0, or 1 when the screenshot could not be written.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Runs frames until the app quits; returns the exit code.</summary>
    public int Run()
    {
        var pace = Stopwatch.StartNew();
        while (RunFrame())
        {
            if (!_backend.PacesFrames)
            {
                double wait = FrameSeconds - pace.Elapsed.TotalSeconds;
                if (wait > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
            }
            pace.Restart();
        }
        return ExitCode;
    }

    /// <summary>Runs one frame; false when the app should end.</summary>
    public bool RunFrame()
    {
        if (_engine.QuitRequested)
        {
            return false;
        }
        _backend.PollInput();
        if (_backend.CloseRequested)
        {
            _engine.RequestQuit();
            return false;
        }
        _engine.Tick();
        float now = _engine.Time.Time;
        bool shoot = ScreenshotPath is not null && !ScreenshotWritten && now >= ScreenshotAtSeconds;
        if (shoot)
        {
            _backend.CaptureNextFrame();
        }
        _backend.Present(_engine.Ui.BuildDrawList());
        if (shoot)
        {
            WriteScreenshot(ScreenshotPath!);
            _engine.RequestQuit();
        }
        if (QuitAfterSeconds is float limit && now >= limit)
        {
            _engine.RequestQuit();
        }
        return !_engine.QuitRequested;
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            PixelImage frame = _backend.Capture();
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            Png.Save(frame, full);
            ScreenshotWritten = true;
            _engine.Logger.Info($"Screenshot of {frame.Width}x{frame.Height} at {_engine.Time.Time:0.###} s written to {full}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ExitCode = 1;
            _engine.Logger.Error($"The screenshot could not be written to '{path}': {e.Message}");
        }
    }
}
