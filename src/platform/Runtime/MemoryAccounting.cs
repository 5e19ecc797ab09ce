using System.Globalization;
using System.Text;

namespace Ovrane.Platform.Runtime;

/// <summary>
/// Counts the memory that services hold outside the managed heap, per owner, and passes it on to
/// the collector as memory pressure so that it weighs the real footprint. Safe from any thread.
/// </summary>
public sealed class MemoryAccounting
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, long> _owners = new(StringComparer.Ordinal);
    private long _total;

    /// <summary>Bytes held outside the managed heap by every owner together.</summary>
    public long TotalBytes
    {
        get
        {
            lock (_gate)
            {
                return _total;
            }
        }
    }

    /// <summary>A snapshot of each owner's bytes; owners that hold nothing are left out.</summary>
    public IReadOnlyDictionary<string, long> Owners
    {
        get
        {
            lock (_gate)
            {
                return new Dictionary<string, long>(_owners, StringComparer.Ordinal);
            }
        }
    }

    public long BytesOf(string owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        lock (_gate)
        {
            return _owners.GetValueOrDefault(owner);
        }
    }

    /// <summary>Records that <paramref name="owner"/> now holds <paramref name="bytes"/> more outside the managed heap.</summary>
    public void Report(string owner, long bytes)
    {
        CheckArguments(owner, bytes);
        if (bytes == 0)
        {
            return;
        }
        lock (_gate)
        {
            _owners[owner] = checked(_owners.GetValueOrDefault(owner) + bytes);
            _total += bytes;
        }
        GC.AddMemoryPressure(bytes);
    }

    /// <summary>Takes back bytes that <paramref name="owner"/> reported earlier.</summary>
    /// <exception cref="InvalidOperationException">The owner holds fewer bytes than that; nothing changes.</exception>
    public void Withdraw(string owner, long bytes)
    {
        CheckArguments(owner, bytes);
        if (bytes == 0)
        {
            return;
        }
        lock (_gate)
        {
            long held = _owners.GetValueOrDefault(owner);
            if (bytes > held)
            {
                throw new InvalidOperationException($"'{owner}' cannot withdraw {bytes} bytes: it has reported only {held}.");
            }
            if (held == bytes)
            {
                _owners.Remove(owner);
            }
            else
            {
                _owners[owner] = held - bytes;
            }
            _total -= bytes;
        }
        GC.RemoveMemoryPressure(bytes);
    }

    /// <summary>
    /// The memory report: the managed heap and its collections, then the bytes outside it, in total
    /// and per owner by name.
    /// </summary>
    public string ReportText()
    {
        KeyValuePair<string, long>[] owners;
        long total;
        lock (_gate)
        {
            owners = [.. _owners.OrderBy(o => o.Key, StringComparer.Ordinal)];
            total = _total;
        }
        CultureInfo c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(c, $"Managed heap: {GC.GetTotalMemory(false):N0} bytes").AppendLine();
        text.Append(c, $"Collections: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}").AppendLine();
        text.Append(c, $"Outside the managed heap: {total:N0} bytes").AppendLine();
        foreach ((string owner, long bytes) in owners)
        {
            text.Append(c, $"  {owner}: {bytes:N0} bytes").AppendLine();
        }
        return text.ToString();
    }

    private static void CheckArguments(string owner, long bytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(owner);
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
    }
}
