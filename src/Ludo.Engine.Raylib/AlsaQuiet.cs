using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ludo.Engine.Raylib;

/// <summary>
/// Keeps ALSA from printing a screenful of errors while the sound device is probed on a
/// machine without sound hardware; the outcome is reported by one log line instead.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    /// <summary>Runs <paramref name="action"/> with ALSA's error printer switched off (Linux only).</summary>
    public static void Run(Action action)
    {
        delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int> set = null;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out var lib)
            && NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn))
            set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)fn;
        if (set != null) set(&Ignore);
        try { action(); }
        finally { if (set != null) set(null); }
    }
}
