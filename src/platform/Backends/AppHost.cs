using System.Diagnostics;
using Ovrane.Platform.Imaging;

namespace Ovrane.Platform.Backends;

/// <summary>
/// Runs the app on a backend: each frame reads input, ticks the engine, builds the draw list and
/// presents it, until the engine is asked to quit or the window closes (when the app's close
/// handler lets it). Between frames it sleeps
/// to its frame time, and wakes early when work is posted to the main thread; such an early frame
/// draws only once a frame's time has passed since the last drawing. It can write a screenshot of
/// the first frame at or after a game time and then quit, and can quit after a game time.
/// </summary>
public sealed class AppHost
{
    // Vertical sync ends a frame on the display's beat, which jitters a little around FrameSeconds;
    // topping such a frame up by a sliver would only make it miss the next beat.
    private const double DisplayWaitMargin = 0.002;

    private readonly Engine _engine;
    private readonly IDisplayBackend _backend;
    private bool _drewLastFrame;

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

    /// <summary>The frame time the host keeps to: a frame starts this long after the one before, unless work comes sooner.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60;

    /// <summary>
    /// The shortest time from one frame's start to the next when work posted to the main thread
    /// starts a frame early: awaited work resumes within a few milliseconds, not a frame later,
    /// without letting a burst of posts run frames back to back.
    /// </summary>
    public double MinimumFrameSeconds { get; init; } = 0.002;

    /// <summary>True once the screenshot has been written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>The host's own exit code so far: 0, or 1 when the screenshot could not be written. <see cref="Run"/> gives this or else the app's <see cref="Device.Application.ExitCode"/>.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Runs frames until the app quits; returns the exit code.</summary>
    public int Run()
    {
        var pace = Stopwatch.StartNew();
        var sinceDrawn = Stopwatch.StartNew();
        bool early = false;
        // A frame started early for work only draws when a frame's time has passed since the last
        // drawing: the work's results show at the display's pace, and a burst of posts (progress
        // reports of a download, say) does not redraw the screen hundreds of times a second.
        while (RunFrame(draw: !early || sinceDrawn.Elapsed.TotalSeconds >= FrameSeconds - DisplayWaitMargin))
        {
            if (_drewLastFrame)
            {
                sinceDrawn.Restart();
            }
            early = WaitForNextFrame(pace.Elapsed.TotalSeconds);
            pace.Restart();
        }
        return ExitCode != 0 ? ExitCode : _engine.App.ExitCode;
    }

    /// <summary>Runs and draws one frame; false when the app should end.</summary>
    public bool RunFrame() => RunFrame(draw: true);

    // Sleeps until the next frame is due: FrameSeconds after this one started, or as soon as work is
    // posted to the main thread (but not before MinimumFrameSeconds); true when work woke it early.
    // A backend that waited for the display has used its frame time up already; one that did not (a
    // headless image, a window whose frame was unchanged, a display server that ignores vertical
    // sync) is paced here, so a screen that waits for nothing sleeps instead of spinning.
    private bool WaitForNextFrame(double elapsed)
    {
        double due = FrameSeconds - elapsed - (_backend.PacesFrames ? DisplayWaitMargin : 0);
        if (due <= 0)
        {
            return false;
        }
        double soonest = MinimumFrameSeconds - elapsed;
        if (soonest > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(soonest));
            due -= soonest;
        }
        return due > 0 && _engine.MainThread.WaitForWork(TimeSpan.FromSeconds(due));
    }

    private bool RunFrame(bool draw)
    {
        _drewLastFrame = false;
        if (_engine.QuitRequested)
        {
            return false;
        }
        _backend.PollInput();
        if (_backend.CloseRequested && AppLetsClose())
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
        if (draw || shoot)
        {
            _backend.Present(_engine.Ui.BuildDrawList());
            _drewLastFrame = true;
        }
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

    private bool AppLetsClose()
    {
        Func<bool>? handler = _engine.App.CloseRequestHandler;
        if (handler is null)
        {
            return true;
        }
        try
        {
            return handler();
        }
        catch (Exception e)
        {
            // A broken handler must not trap the user in a window that cannot be closed.
            _engine.Logger.Exception(e, "The app's close handler failed; the window closes.");
            return true;
        }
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
