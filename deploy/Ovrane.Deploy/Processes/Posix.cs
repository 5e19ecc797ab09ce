using System.Runtime.InteropServices;

namespace Ovrane.Deploy.Processes;

/// <summary>The one signal .NET cannot send by itself: a polite SIGTERM, which lets varnishd stop its cache child.</summary>
internal static partial class Posix
{
    private const int SigTerm = 15;

    public static void Terminate(int pid)
    {
        _ = Kill(pid, SigTerm);
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
