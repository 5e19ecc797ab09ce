using Ovrane.Platform.Coroutines;

namespace Ovrane.Core;

/// <summary>Shared constants and empty arrays, so callers never allocate an empty array or a wait per call.</summary>
public static class ConstMgr
{
    public const string ExprFlag = "_expr";

    public const string DLLExtension = ".dll";

    public const string PdbExtension = ".pdb";

    public const string BytesExtension = ".bytes";

    /// <summary>Multiply a byte count by this to get mebibytes.</summary>
    public const float Bytes2Mb = 1f / 1048576f;

    private static readonly byte[] _nullBytes = [];
    private static readonly object[] _nullObjects = [];

    /// <summary>One shared wait of 0.001 s of real time (not one second) for work that waits across frames.</summary>
    public static readonly WaitForSecondsRealtime WaitFor1Sec = new(0.001f);

    /// <summary>The process-wide empty byte array; the same object on every read.</summary>
    public static byte[] NullBytes => _nullBytes;

    /// <summary>The process-wide empty argument list; the same object on every read.</summary>
    public static object[] NullObjects => _nullObjects;
}
