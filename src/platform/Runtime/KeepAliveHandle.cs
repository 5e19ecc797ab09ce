using System.Collections.Concurrent;

namespace Ovrane.Platform.Runtime;

/// <summary>
/// Keeps an object alive and gives it an address that finds it again, for code that stores
/// objects as plain numbers in memory outside the managed heap.
/// </summary>
/// <remarks>
/// The collector moves objects, so an address is never the object's location: it is a number
/// handed out per object while at least one handle holds it. Every handle on the same object
/// reports the same <see cref="Address"/>, so an address taken at registration matches the one
/// found later with <see cref="TryGetAddress"/>. Numbers are never reused, so a stale address
/// fails clearly instead of finding some other object. Addresses lie above the 32-bit range, so
/// they never equal a sign-extended 32-bit hash code that callers use as an identity of their own.
/// <para>Each <see cref="Alloc"/> must be matched by one <see cref="Free"/>. Freeing the same
/// handle twice (also through a copy, or rebuilt with <see cref="FromId"/>) is an error; freeing
/// the default handle does nothing. All members are safe to call from any thread.</para>
/// </remarks>
public readonly struct KeepAliveHandle : IEquatable<KeepAliveHandle>
{
    private const long FirstAddress = 1L << 32;

    private static readonly Lock s_gate = new();
    private static readonly Dictionary<object, Entry> s_byObject = new(ReferenceEqualityComparer.Instance);
    // Read without the lock: resolving addresses is the hot path of the stores that use them.
    private static readonly ConcurrentDictionary<nint, Entry> s_byAddress = new();
    private static readonly Dictionary<ulong, Entry> s_byHold = [];
    private static long s_nextAddress = FirstAddress;
    private static long s_nextHold;

    private KeepAliveHandle(ulong id)
    {
        Id = id;
    }

    /// <summary>This handle's own number, non-zero; store it and rebuild the handle with <see cref="FromId"/>.</summary>
    public ulong Id { get; }

    /// <summary>True while this handle holds its object.</summary>
    public bool IsAllocated
    {
        get
        {
            lock (s_gate)
            {
                return Id != 0 && s_byHold.ContainsKey(Id);
            }
        }
    }

    /// <summary>The held object's address, the same for every handle on it.</summary>
    public nint Address => Get().Address;

    /// <summary>The held object.</summary>
    public object Target => Get().Target;

    /// <summary>Number of objects held by at least one handle, process-wide.</summary>
    public static int HeldObjectCount
    {
        get
        {
            lock (s_gate)
            {
                return s_byObject.Count;
            }
        }
    }

    /// <summary>Takes a new handle on <paramref name="target"/>. A value is boxed, and each box is an object of its own.</summary>
    public static KeepAliveHandle Alloc(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (s_gate)
        {
            if (!s_byObject.TryGetValue(target, out Entry? entry))
            {
                entry = new Entry(target, (nint)s_nextAddress++);
                s_byObject.Add(target, entry);
                s_byAddress[entry.Address] = entry;
            }
            ulong hold = (ulong)++s_nextHold;
            entry.Holds++;
            s_byHold.Add(hold, entry);
            return new KeepAliveHandle(hold);
        }
    }

    /// <summary>Rebuilds a handle from its <see cref="Id"/>; 0 gives the default (empty) handle.</summary>
    public static KeepAliveHandle FromId(ulong id) => new(id);

    /// <summary>The object at <paramref name="address"/>; 0 gives null.</summary>
    /// <exception cref="InvalidOperationException">No handle holds an object at that address (never given, or all its handles were freed).</exception>
    public static object? FromAddress(nint address)
    {
        if (address == 0)
        {
            return null;
        }
        if (s_byAddress.TryGetValue(address, out Entry? entry))
        {
            return entry.Target;
        }
        throw new InvalidOperationException($"No object is kept alive at the address 0x{address:x}: it was never handed out or all its handles were freed.");
    }

    /// <summary>The address of <paramref name="target"/> while a handle holds it; false (and 0) otherwise.</summary>
    public static bool TryGetAddress(object? target, out nint address)
    {
        if (target is not null)
        {
            lock (s_gate)
            {
                if (s_byObject.TryGetValue(target, out Entry? entry))
                {
                    address = entry.Address;
                    return true;
                }
            }
        }
        address = 0;
        return false;
    }

    /// <summary>Releases this handle; the object's address is retired when its last handle goes.</summary>
    /// <exception cref="InvalidOperationException">This handle was already freed.</exception>
    public void Free()
    {
        if (Id == 0)
        {
            return;
        }
        lock (s_gate)
        {
            if (!s_byHold.Remove(Id, out Entry? entry))
            {
                throw new InvalidOperationException($"The keep-alive handle {Id} was already freed.");
            }
            if (--entry.Holds == 0)
            {
                s_byObject.Remove(entry.Target);
                s_byAddress.TryRemove(entry.Address, out _);
            }
        }
    }

    public bool Equals(KeepAliveHandle other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is KeepAliveHandle other && Equals(other);

    public override int GetHashCode() => Id.GetHashCode();

    public static bool operator ==(KeepAliveHandle left, KeepAliveHandle right) => left.Equals(right);

    public static bool operator !=(KeepAliveHandle left, KeepAliveHandle right) => !left.Equals(right);

    public override string ToString() => $"KeepAliveHandle({Id})";

    private Entry Get()
    {
        if (Id != 0)
        {
            lock (s_gate)
            {
                if (s_byHold.TryGetValue(Id, out Entry? entry))
                {
                    return entry;
                }
            }
        }
        throw new InvalidOperationException(Id == 0 ? "The keep-alive handle is empty." : $"The keep-alive handle {Id} was freed.");
    }

    private sealed class Entry(object target, nint address)
    {
        public object Target { get; } = target;

        public nint Address { get; } = address;

        public int Holds { get; set; }
    }
}
