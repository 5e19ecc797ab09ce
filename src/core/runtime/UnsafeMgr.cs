using Ovrane.Platform.Runtime;

namespace Ovrane.Core;

/// <summary>
/// Conversion between an object and its address. The collector moves objects, so an address here
/// is the stable number that the platform's keep-alive handles give an object while at least one
/// handle holds it, not its location in memory: <see cref="GetPtr"/> and <see cref="FromPtr{T}"/>
/// round-trip while the object is kept alive, and a stale address fails clearly instead of reading
/// whatever lies there.
/// </summary>
public sealed class UnsafeMgr
{
    private UnsafeMgr()
    {
    }

    public static UnsafeMgr Instance { get; } = new();

    /// <summary>
    /// The address of <paramref name="obj"/> while a keep-alive handle holds it; 0 for null, for an
    /// object that nothing holds, and for a value (its boxed copy is held by nothing and identifies
    /// nothing lasting).
    /// </summary>
    public nint GetPtr(object? obj) => KeepAliveHandle.TryGetAddress(obj, out nint address) ? address : 0;

    /// <summary>The object at <paramref name="ptr"/>; 0 gives the default (null).</summary>
    /// <exception cref="InvalidCastException">The object there is not a <typeparamref name="T"/>.</exception>
    /// <exception cref="InvalidOperationException">Nothing is kept alive at that address any more.</exception>
    public T? FromPtr<T>(nint ptr)
    {
        object? target = KeepAliveHandle.FromAddress(ptr);
        return target is null ? default : (T)target;
    }
}
