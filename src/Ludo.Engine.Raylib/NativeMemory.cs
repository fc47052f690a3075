using System.Runtime.InteropServices;

namespace Ludo.Engine.Raylib;

/// <summary>
/// Hands memory that the C side freed back to the system. The GL driver compiles its
/// shaders in the first frames and frees the scratch, which the C allocator otherwise keeps.
/// </summary>
internal static partial class NativeMemory
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc
    }
}
