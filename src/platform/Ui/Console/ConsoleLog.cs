using System.Collections.Concurrent;
using Ovrane.Platform.Logging;

namespace Ovrane.Platform.Ui.Console;

/// <summary>
/// The lines the debug console keeps: the newest <see cref="Capacity"/> log entries, a filter by
/// level and a scroll position counted in lines up from the newest. Entries may arrive from any
/// thread; they are taken in on the main thread by <see cref="Pump"/>.
/// </summary>
public sealed class ConsoleLog
{
    private readonly ConcurrentQueue<LogEntry> _incoming = new();
    private readonly List<LogEntry> _entries = [];
    private readonly List<LogEntry> _visible = [];
    private ConsoleLevels _filter = ConsoleLevels.All;
    private int _scroll;
    private bool _visibleDirty = true;

    public ConsoleLog(int capacity = 1000)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Capacity = capacity;
    }

    public int Capacity { get; }

    /// <summary>Changes whenever what the console shows changes.</summary>
    public int Version { get; private set; }

    public int Count => _entries.Count;

    public int InfoCount { get; private set; }

    public int WarningCount { get; private set; }

    public int ErrorCount { get; private set; }

    public ConsoleLevels Filter
    {
        get => _filter;
        set
        {
            if (_filter != value)
            {
                _filter = value;
                _scroll = 0;
                Changed();
            }
        }
    }

    /// <summary>Lines scrolled up from the newest; 0 follows the newest line.</summary>
    public int Scroll => _scroll;

    /// <summary>Queues an entry; safe on any thread.</summary>
    public void Add(LogEntry entry) => _incoming.Enqueue(entry);

    /// <summary>Takes the queued entries in, dropping the oldest beyond the capacity.</summary>
    public void Pump()
    {
        bool any = false;
        while (_incoming.TryDequeue(out LogEntry entry))
        {
            _entries.Add(entry);
            Tally(entry.Level, +1);
            any = true;
            if (_scroll > 0 && Passes(entry.Level))
            {
                // Keep the lines the reader scrolled to in place while new ones arrive below.
                _scroll++;
            }
        }
        int excess = _entries.Count - Capacity;
        if (excess > 0)
        {
            for (int i = 0; i < excess; i++)
            {
                Tally(_entries[i].Level, -1);
            }
            _entries.RemoveRange(0, excess);
        }
        if (any)
        {
            Changed();
        }
    }

    public void Clear()
    {
        _entries.Clear();
        InfoCount = WarningCount = ErrorCount = 0;
        _scroll = 0;
        Changed();
    }

    /// <summary>Moves the view by <paramref name="lines"/> (positive goes back to older lines), within what a page of <paramref name="pageLines"/> can show.</summary>
    public void ScrollBy(int lines, int pageLines)
    {
        int max = Math.Max(0, Visible.Count - Math.Max(1, pageLines));
        int next = Math.Clamp(_scroll + lines, 0, max);
        if (next != _scroll)
        {
            _scroll = next;
            Changed();
        }
    }

    /// <summary>The entries that pass the filter, oldest first.</summary>
    public IReadOnlyList<LogEntry> Visible
    {
        get
        {
            if (_visibleDirty)
            {
                _visible.Clear();
                foreach (LogEntry e in _entries)
                {
                    if (Passes(e.Level))
                    {
                        _visible.Add(e);
                    }
                }
                _visibleDirty = false;
            }
            return _visible;
        }
    }

    /// <summary>The <paramref name="pageLines"/> entries on screen at the current scroll position, oldest first.</summary>
    public IEnumerable<LogEntry> Page(int pageLines)
    {
        IReadOnlyList<LogEntry> visible = Visible;
        int scroll = Math.Min(_scroll, Math.Max(0, visible.Count - pageLines));
        int end = visible.Count - scroll;
        for (int i = Math.Max(0, end - pageLines); i < end; i++)
        {
            yield return visible[i];
        }
    }

    public static ConsoleLevels LevelOf(LogLevel level) => level switch
    {
        LogLevel.Info => ConsoleLevels.Info,
        LogLevel.Warning => ConsoleLevels.Warning,
        _ => ConsoleLevels.Error,
    };

    private bool Passes(LogLevel level) => (_filter & LevelOf(level)) != 0;

    private void Tally(LogLevel level, int delta)
    {
        switch (LevelOf(level))
        {
            case ConsoleLevels.Info:
                InfoCount += delta;
                break;
            case ConsoleLevels.Warning:
                WarningCount += delta;
                break;
            default:
                ErrorCount += delta;
                break;
        }
    }

    private void Changed()
    {
        _visibleDirty = true;
        Version++;
    }
}
