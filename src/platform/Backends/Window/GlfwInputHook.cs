using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ovrane.Platform.Backends.Window;

/// <summary>
/// Sees the window system's mouse button and cursor events one by one as the window library
/// reads them, instead of the button state it keeps per frame. The library links its window
/// layer in without exporting it, so the layer's callback setters are found in the library
/// file's own symbol table, at the load address that a known export gives. Each hook passes the
/// event on to the callback the library had installed, so its own input state stays right.
/// </summary>
internal sealed unsafe class GlfwInputHook : IDisposable
{
    private const int ButtonRelease = 0;
    private const int ButtonPress = 1;

    private const string KnownExport = "GetWindowHandle";
    private const string SetMouseButtonCallback = "glfwSetMouseButtonCallback";
    private const string SetCursorPosCallback = "glfwSetCursorPosCallback";
    private const string GetCurrentContext = "glfwGetCurrentContext";

    // The window library keeps one window per process, so one hook at a time serves it.
    private static GlfwInputHook? _active;

    private readonly IntPtr _window;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setMouseButton;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> _setCursorPos;
    private readonly IntPtr _previousButton;
    private readonly IntPtr _previousCursor;
    private readonly Action<int, bool> _onButton;
    private readonly Action _onMove;
    private bool _disposed;

    private GlfwInputHook(IntPtr window, IntPtr setMouseButton, IntPtr setCursorPos, Action<int, bool> onButton, Action onMove)
    {
        _window = window;
        _setMouseButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setMouseButton;
        _setCursorPos = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setCursorPos;
        _onButton = onButton;
        _onMove = onMove;
        _active = this;
        _previousButton = _setMouseButton(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnMouseButton);
        _previousCursor = _setCursorPos(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursorPos);
    }

    /// <summary>
    /// Hooks the open window's button events (<paramref name="onButton"/>: GLFW button number,
    /// pressed) and cursor moves; null, with the reason, where the window layer cannot be found.
    /// The callbacks run on the main thread while the library reads events, after the library's
    /// own: the library's mouse position is that of the event.
    /// </summary>
    public static GlfwInputHook? TryInstall(Action<int, bool> onButton, Action onMove, out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "the window layer is looked up in Linux libraries only";
            return null;
        }
        if (_active is not null)
        {
            reason = "another window holds the hook";
            return null;
        }
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out IntPtr library)
            || !NativeLibrary.TryGetExport(library, KnownExport, out IntPtr known))
        {
            reason = $"the window library or its export {KnownExport} was not found";
            return null;
        }
        List<Mapping> maps = ReadMemoryMap();
        string? path = maps.FirstOrDefault(m => m.Contains((ulong)known, 1)).Path;
        if (path is null)
        {
            reason = "the window library's file is not in the process's memory map";
            return null;
        }
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"the window library's file {path} could not be read: {e.Message}";
            return null;
        }
        Dictionary<string, ElfSymbol> symbols = ElfSymbols.Find(file, [KnownExport, SetMouseButtonCallback, SetCursorPosCallback, GetCurrentContext]);
        if (!symbols.TryGetValue(KnownExport, out ElfSymbol knownSymbol))
        {
            reason = $"{path} has no symbol table with {KnownExport} (a stripped build)";
            return null;
        }
        if (!SameCode(known, file, knownSymbol, maps, path))
        {
            reason = $"the code of {KnownExport} in memory differs from {path}";
            return null;
        }
        nint loadBase = known - (nint)knownSymbol.Value;
        var functions = new Dictionary<string, IntPtr>();
        foreach (string name in new[] { SetMouseButtonCallback, SetCursorPosCallback, GetCurrentContext })
        {
            if (!symbols.TryGetValue(name, out ElfSymbol symbol))
            {
                reason = $"{path} has no symbol {name}";
                return null;
            }
            IntPtr address = loadBase + (nint)symbol.Value;
            // The file on disk must be the one in memory: its code at the address is the file's.
            if (!SameCode(address, file, symbol, maps, path))
            {
                reason = $"the code of {name} in memory differs from {path}";
                return null;
            }
            functions[name] = address;
        }
        IntPtr window = ((delegate* unmanaged[Cdecl]<IntPtr>)functions[GetCurrentContext])();
        if (window == IntPtr.Zero)
        {
            reason = "the window has no current context";
            return null;
        }
        reason = "";
        return new GlfwInputHook(window, functions[SetMouseButtonCallback], functions[SetCursorPosCallback], onButton, onMove);
    }

    /// <summary>Gives the window its earlier callbacks back; done before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _setMouseButton(_window, _previousButton);
        _setCursorPos(_window, _previousCursor);
        if (_active == this)
        {
            _active = null;
        }
    }

    // The process's mappings, from the lines "start-end perms offset dev inode path".
    private static List<Mapping> ReadMemoryMap()
    {
        var maps = new List<Mapping>();
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                string[] fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                int dash = fields.Length > 0 ? fields[0].IndexOf('-') : -1;
                if (fields.Length < 6 || dash <= 0 || !fields[5].StartsWith('/'))
                {
                    continue;
                }
                if (ulong.TryParse(fields[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                    && ulong.TryParse(fields[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
                {
                    maps.Add(new Mapping(start, end, fields[1].StartsWith('r'), fields[5].Trim()));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return maps;
    }

    // Compares the function's first bytes in memory with the file's, reading memory only inside a
    // readable mapping of the file: a different build at the same path gives wrong addresses.
    private static bool SameCode(IntPtr address, byte[] file, ElfSymbol symbol, List<Mapping> maps, string path)
    {
        int length = (int)Math.Min(symbol.Size, 64);
        if (length == 0 || symbol.FileOffset < 0 || symbol.FileOffset + length > file.Length
            || !maps.Exists(m => m.Readable && m.Path == path && m.Contains((ulong)address, (ulong)length)))
        {
            return false;
        }
        return new ReadOnlySpan<byte>((void*)address, length).SequenceEqual(file.AsSpan((int)symbol.FileOffset, length));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        GlfwInputHook? hook = _active;
        if (hook is null)
        {
            return;
        }
        if (hook._previousButton != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)hook._previousButton)(window, button, action, mods);
        }
        if (action is ButtonPress or ButtonRelease)
        {
            try
            {
                hook._onButton(button, action == ButtonPress);
            }
            catch (Exception)
            {
                // An exception must not unwind into the window library; the receiver logs its own.
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursorPos(IntPtr window, double x, double y)
    {
        GlfwInputHook? hook = _active;
        if (hook is null)
        {
            return;
        }
        if (hook._previousCursor != IntPtr.Zero)
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)hook._previousCursor)(window, x, y);
        }
        try
        {
            hook._onMove();
        }
        catch (Exception)
        {
            // As above: nothing unwinds into the window library.
        }
    }

    private readonly record struct Mapping(ulong Start, ulong End, bool Readable, string? Path)
    {
        public bool Contains(ulong address, ulong length) => address >= Start && address < End && length <= End - address;
    }
}
