using System.Runtime.InteropServices;

namespace Ludo.Server.Hosting;

/// <summary>
/// Hands memory that native code freed back to the system. On Linux the C allocator keeps what
/// the JIT compiler and the runtime free in its per-thread arenas, so after a busy spell a quiet
/// server would otherwise stay at its high-water mark.
/// </summary>
internal static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: nothing to hand back this way.
        }
    }
}
