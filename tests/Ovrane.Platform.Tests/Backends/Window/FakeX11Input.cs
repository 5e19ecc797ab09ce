/*
 * Sends pointer, button and close events to a window from outside, over a display connection of
 * its own. The constructor opens that connection, the other methods pass it to Xlib and XTest, and
 * Dispose closes it. Requests are only queued by Xlib, so the public actions end in XSync, which
 * sends them and waits for the server. RequestClose first searches the window tree by title
 * through FindWindow.
 */
using System.Runtime.InteropServices;

namespace Ovrane.Platform.Tests.Backends.Window;

/// <summary>
/// Input made by the X server itself, as a user's would be: pointer moves and button presses
/// through the XTest extension, and the window manager's close message. Each call returns once
/// the server has handled it, so the window has the events waiting when its next frame reads.
/// </summary>
public sealed partial class FakeX11Input : IDisposable
{
    private const int ClientMessage = 33;
    /// <summary>
    /// The size of Xlib's XEvent union on a 64-bit system, 24 longs of 8 bytes.
    /// </summary>
    private const int XEventSize = 192;

    private readonly IntPtr _display;

    public FakeX11Input()
    {
        // A null name makes Xlib take the display from the DISPLAY variable.
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException($"The X display '{Environment.GetEnvironmentVariable("DISPLAY")}' could not be opened.");
        }
    }

    /// <summary>Puts the pointer at (x, y) in screen pixels from the top-left corner.</summary>
    public void MoveTo(int x, int y)
    {
        // Screen -1 means the one the pointer is on, and a delay of 0 means at once.
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        // The 0 keeps events that are already queued instead of discarding them.
        XSync(_display, 0);
    }

    /// <summary>
    /// The button stays down in the server until Release is called, so the two belong together.
    /// </summary>
    public void Press() => Button(true);

    public void Release() => Button(false);

    /// <summary>A press and its release back to back: an instant click.</summary>
    public void Click()
    {
        // Both events go out before the single sync, so the server has handled press and release
        // by the time this returns.
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Asks the top-level window titled <paramref name="title"/> to close, as its close button does.</summary>
    public void RequestClose(string title)
    {
        nuint window = FindWindow(XDefaultRootWindow(_display), title);
        if (window == 0)
        {
            throw new InvalidOperationException($"No window titled '{title}' is on the display.");
        }
        // Filled by hand at the 64-bit offsets of XClientMessageEvent: type at 0, the sent flag at
        // 16, display at 24, window at 32, message type at 40, format at 48 and data from 56. The
        // rest stays zero. A 32-bit layout would have other offsets.
        byte[] message = new byte[XEventSize];
        BitConverter.TryWriteBytes(message.AsSpan(0), ClientMessage);
        BitConverter.TryWriteBytes(message.AsSpan(16), 1);
        BitConverter.TryWriteBytes(message.AsSpan(24), (long)_display);
        BitConverter.TryWriteBytes(message.AsSpan(32), (ulong)window);
        BitConverter.TryWriteBytes(message.AsSpan(40), (ulong)XInternAtom(_display, "WM_PROTOCOLS", 0));
        // The format: the data is read as 32-bit items, though Xlib stores each in a long.
        BitConverter.TryWriteBytes(message.AsSpan(48), 32);
        BitConverter.TryWriteBytes(message.AsSpan(56), (ulong)XInternAtom(_display, "WM_DELETE_WINDOW", 0));
        // With an empty event mask, the server delivers the event to the client that created the
        // window.
        XSendEvent(_display, window, 0, 0, message);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    private void Button(bool press)
    {
        XTestFakeButtonEvent(_display, 1, press ? 1 : 0, 0);
        XSync(_display, 0);
    }

    /// <summary>
    /// Searches depth first and returns 0 when nothing matches or the query fails. It has to look
    /// below the root's own children, because a window manager may wrap a window in a frame.
    /// </summary>
    private nuint FindWindow(nuint parent, string title)
    {
        if (XQueryTree(_display, parent, out _, out _, out IntPtr children, out uint count) == 0)
        {
            return 0;
        }
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Window ids are C longs in this array, so the step is the pointer size, 8 bytes
                // on 64-bit Linux.
                nuint child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XFetchName(_display, child, out IntPtr name) != 0 && name != IntPtr.Zero)
                {
                    string? found = Marshal.PtrToStringUTF8(name);
                    // Xlib allocated the name; it is freed once the managed string has been made.
                    XFree(name);
                    if (found == title)
                    {
                        return child;
                    }
                }
                nuint below = FindWindow(child, title);
                if (below != 0)
                {
                    return below;
                }
            }
            return 0;
        }
        finally
        {
            // Runs on the early returns too. The list is Xlib's memory, and it is null for a
            // window without children.
            if (children != IntPtr.Zero)
            {
                XFree(children);
            }
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    /// <summary>
    /// Window ids and atoms are C unsigned longs, hence nuint in these signatures.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, nuint window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint eventMask, byte[] xevent);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
}
