using System.Runtime.CompilerServices;

namespace Ovrane.Platform.Runtime;

/// <summary>
/// Keeps an object alive and gives it an address that finds it again, for code that stores
/// objects as plain numbers in memory outside the managed heap.
/// </summary>
/// <remarks>
/// The collector moves objects, so an address is never the object's location: it is a number
/// handed out per object while at least one handle holds it. Every handle on the same object
/// reports the same <see cref="Address"/>, so an address taken at registration matches the one
/// found later with <see cref="TryGetAddress"/>. An address carries a generation, so a stale one
/// fails clearly instead of finding some other object. Addresses lie above the 32-bit range, so
/// they never equal a sign-extended 32-bit hash code that callers use as an identity of their own.
/// <para>Holds and per-object addresses live in slot tables whose numbers carry a generation.
/// Taking and freeing handles takes a lock; <see cref="Target"/>, <see cref="TargetOf"/>,
/// <see cref="IsAllocated"/> and <see cref="FromAddress"/> read one slot without a lock or a
/// lookup, so stores can resolve their objects every frame, and a freed handle or a stale
/// address fails even once its slot holds another object.</para>
/// <para>Each <see cref="Alloc(object)"/> must be matched by one <see cref="Free"/>. Freeing the
/// same handle twice (also through a copy, or rebuilt with <see cref="FromId"/>) is an error;
/// freeing the default handle does nothing. All members are safe to call from any thread.</para>
/// </remarks>
public readonly struct KeepAliveHandle : IEquatable<KeepAliveHandle>
{
    private static readonly Lock _gate = new();
    // Object slot index by object: every hold on one object shares its slot, hence its address.
    private static readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    // One slot per object held; its number is the object's address, its extra the count of holds.
    private static readonly HandleSlots _objects = new();
    // One slot per hold; its number is the handle's Id, its extra the object's slot index.
    private static readonly HandleSlots _holds = new();

    private KeepAliveHandle(ulong id)
    {
        Id = id;
    }

    /// <summary>This handle's own number, non-zero; store it and rebuild the handle with <see cref="FromId"/>.</summary>
    public ulong Id { get; }

    /// <summary>True while this handle holds its object.</summary>
    public bool IsAllocated => _holds.Get((long)Id) is not null;

    /// <summary>The held object's address, the same for every handle on it.</summary>
    public nint Address
    {
        get
        {
            lock (_gate)
            {
                if (_holds.Get((long)Id) is null)
                {
                    throw NotHeld();
                }
                return (nint)_objects.NumberOf(_holds.ExtraAt((int)Id));
            }
        }
    }

    /// <summary>The held object; one read, without a lock or a lookup, and checked: a freed handle fails even once its slot is reused.</summary>
    public object Target
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _holds.Get((long)Id) ?? throw NotHeld();
    }

    /// <summary>The object held by the handle <paramref name="id"/>; null for 0 or a handle that was freed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? TargetOf(ulong id) => _holds.Get((long)id);

    /// <summary>Number of objects held by at least one handle, process-wide.</summary>
    public static int HeldObjectCount
    {
        get
        {
            lock (_gate)
            {
                return _objects.Count;
            }
        }
    }

    /// <summary>Takes a new handle on <paramref name="target"/>. A value is boxed, and each box is an object of its own.</summary>
    public static KeepAliveHandle Alloc(object target) => Alloc(target, out _);

    /// <summary>Takes a new handle on <paramref name="target"/> and gives the object's address with it.</summary>
    public static KeepAliveHandle Alloc(object target, out nint address)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (_gate)
        {
            if (_slotOf.TryGetValue(target, out int slot))
            {
                address = (nint)_objects.NumberOf(slot);
                _objects.SetExtra(slot, _objects.ExtraAt(slot) + 1);
            }
            else
            {
                address = (nint)_objects.Add(target, 1);
                slot = (int)address;
                _slotOf.Add(target, slot);
            }
            return new KeepAliveHandle((ulong)_holds.Add(target, slot));
        }
    }

    /// <summary>Rebuilds a handle from its <see cref="Id"/>; 0 gives the default (empty) handle.</summary>
    public static KeepAliveHandle FromId(ulong id) => new(id);

    /// <summary>The object at <paramref name="address"/>; 0 gives null.</summary>
    /// <exception cref="InvalidOperationException">No handle holds an object at that address (never given, or all its handles were freed).</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? FromAddress(nint address)
    {
        if (address == 0)
        {
            return null;
        }
        return _objects.Get(address) ?? throw Stale(address);
    }

    /// <summary>The address of <paramref name="target"/> while a handle holds it; false (and 0) otherwise.</summary>
    public static bool TryGetAddress(object? target, out nint address)
    {
        if (target is not null)
        {
            lock (_gate)
            {
                if (_slotOf.TryGetValue(target, out int slot))
                {
                    address = (nint)_objects.NumberOf(slot);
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
        lock (_gate)
        {
            if (_holds.Get((long)Id) is null)
            {
                throw new InvalidOperationException($"The keep-alive handle {Id} was already freed.");
            }
            int slot = _holds.ExtraAt((int)Id);
            _holds.Remove((long)Id);
            int holds = _objects.ExtraAt(slot) - 1;
            if (holds == 0)
            {
                long address = _objects.NumberOf(slot);
                _slotOf.Remove(_objects.Get(address)!);
                _objects.Remove(address);
            }
            else
            {
                _objects.SetExtra(slot, holds);
            }
        }
    }

    /// <summary>
    /// Frees every handle of the process, as a new process starts: no object stays held, and every
    /// id and address handed out so far fails from now on, even once its slot is reused.
    /// </summary>
    internal static void FreeAll()
    {
        lock (_gate)
        {
            _holds.Clear();
            _objects.Clear();
            _slotOf.Clear();
        }
    }

    public bool Equals(KeepAliveHandle other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is KeepAliveHandle other && Equals(other);

    public override int GetHashCode() => Id.GetHashCode();

    public static bool operator ==(KeepAliveHandle left, KeepAliveHandle right) => left.Equals(right);

    public static bool operator !=(KeepAliveHandle left, KeepAliveHandle right) => !left.Equals(right);

    public override string ToString() => $"KeepAliveHandle({Id})";

    [MethodImpl(MethodImplOptions.NoInlining)]
    private InvalidOperationException NotHeld() =>
        new(Id == 0 ? "The keep-alive handle is empty." : $"The keep-alive handle {Id} was freed.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static InvalidOperationException Stale(nint address) =>
        new($"No object is kept alive at the address 0x{address:x}: it was never handed out or all its handles were freed.");
}
