using System.Numerics;
using System.Runtime.InteropServices;

namespace Ovrane.Platform.Runtime;

/// <summary>
/// A zero-filled block of memory outside the managed heap, at an address that is a multiple of
/// its alignment and never moves. Freed exactly once: by <see cref="Dispose"/>, or by the
/// finalizer if the owner forgot. While it lives its size can be reported to a
/// <see cref="MemoryAccounting"/> under an owner's name.
/// </summary>
public sealed unsafe class UnmanagedBlock : IDisposable
{
    private readonly MemoryAccounting? _accounting;
    private readonly string? _owner;
    private nint _pointer;

    /// <param name="length">Size in bytes; 0 gives an empty block.</param>
    /// <param name="alignment">A power of two.</param>
    /// <param name="accounting">Where to report the size, or null.</param>
    /// <param name="owner">The name the size is reported under; required with <paramref name="accounting"/>.</param>
    public UnmanagedBlock(long length, int alignment = 16, MemoryAccounting? accounting = null, string? owner = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (alignment <= 0 || !BitOperations.IsPow2(alignment))
        {
            throw new ArgumentOutOfRangeException(nameof(alignment), alignment, "The alignment must be a power of two.");
        }
        if (accounting is not null)
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(owner);
        }
        void* memory = NativeMemory.AlignedAlloc((nuint)length, (nuint)alignment);
        NativeMemory.Clear(memory, (nuint)length);
        _pointer = (nint)memory;
        Length = length;
        Alignment = alignment;
        _accounting = accounting;
        _owner = owner;
        _accounting?.Report(owner!, length);
    }

    ~UnmanagedBlock()
    {
        Release();
    }

    public long Length { get; }

    public int Alignment { get; }

    public bool IsDisposed => Volatile.Read(ref _pointer) == 0;

    /// <summary>The block's first byte.</summary>
    public void* Pointer => (void*)Address;

    public nint Address
    {
        get
        {
            nint pointer = Volatile.Read(ref _pointer);
            ObjectDisposedException.ThrowIf(pointer == 0, this);
            return pointer;
        }
    }

    /// <summary>The whole block as bytes; blocks of 2 GiB and more are too long for a span.</summary>
    public Span<byte> AsSpan() => AsSpan<byte>();

    /// <summary>The block as whole elements of <typeparamref name="T"/>; trailing bytes that do not fill one are left out.</summary>
    public Span<T> AsSpan<T>()
        where T : unmanaged
    {
        long count = Length / sizeof(T);
        if (count > int.MaxValue)
        {
            throw new InvalidOperationException($"The block of {Length} bytes is too long for a span of {typeof(T).Name}.");
        }
        return new Span<T>(Pointer, (int)count);
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        nint pointer = Interlocked.Exchange(ref _pointer, 0);
        if (pointer == 0)
        {
            return;
        }
        NativeMemory.AlignedFree((void*)pointer);
        _accounting?.Withdraw(_owner!, Length);
    }
}
