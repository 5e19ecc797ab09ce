using System.Runtime.InteropServices;

namespace Ovrane.Core;

/// <summary>
/// Asks Linux to back a new module-sized array with 2 MiB pages before the array is first written.
/// </summary>
/// <remarks>
/// A fresh array of many megabytes lands on pages the process has never touched, and the kernel
/// zeroes each 4 KiB page at its first write: for 16 MiB that is about 4,000 faults, which take
/// several times as long as decrypting into the array. With 2 MiB pages the same zeroing happens
/// in a handful of faults. The advice only changes how the memory is backed, never what it holds,
/// so neighbours that share the edge blocks keep their contents. When it cannot be given (another
/// system, an old kernel, no large pages free) the array simply stays on ordinary pages. One
/// trade-off stays: on a virtual machine whose host takes back free guest memory, a large page
/// taken after the machine has idled must be backed by the host again, and that can cost a call
/// more than the small faults would have.
/// </remarks>
internal static partial class LargePages
{
    /// <summary>Arrays shorter than this are left alone: they span at most one whole large page.</summary>
    public const int MinimumLength = 4 * 1024 * 1024;

    private const nint BlockSize = 2 * 1024 * 1024;
    private const int MadviseHugePage = 14;
    private const int MadviseCollapse = 25;

    /// <summary>Call right after allocating <paramref name="array"/> and before writing it.</summary>
    public static unsafe void Advise(byte[] array)
    {
        if (array.Length < MinimumLength || !OperatingSystem.IsLinux())
        {
            return;
        }
        fixed (byte* data = array)
        {
            nint start = (nint)data;
            nint end = start + array.Length;
            nint firstWhole = (start + BlockSize - 1) & ~(BlockSize - 1);
            nint lastWhole = end & ~(BlockSize - 1);
            try
            {
                // Untouched blocks wholly inside the array are faulted in as large pages from now on.
                _ = Madvise(firstWhole, (nuint)(lastWhole - firstWhole), MadviseHugePage);

                // The first block already holds a page in use (the array's own header), so it can
                // only be rebuilt as a large page with its contents copied over; the last block may
                // reach into memory the runtime has not committed, and then the call just fails.
                // Either is worth it only when most of the block is the array's.
                if (firstWhole - start >= BlockSize / 2)
                {
                    _ = Madvise(firstWhole - BlockSize, (nuint)BlockSize, MadviseCollapse);
                }
                if (end - lastWhole >= BlockSize / 2)
                {
                    _ = Madvise(lastWhole, (nuint)BlockSize, MadviseCollapse);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No C library to ask: ordinary pages it is.
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Madvise(nint address, nuint length, int advice);
}
