using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wendmoor.Engine;

/// <summary>Keeps the ALSA library quiet. On a machine without a sound card, opening a device
/// makes libasound print dozens of "ALSA lib ...: cannot find card '0'" lines straight to
/// standard error, past our log. A no-op error handler, set before anything opens a device,
/// silences them; the callers log their own one line when the device fails. The library stays
/// loaded from here on, so the handler survives the sound library unloading its own handle.</summary>
internal static unsafe class AlsaErrorOutput
{
    private static readonly object s_gate = new();
    [NoReset("the sound library, probed once")]
    private static bool s_tried;
    [NoReset("the sound library, probed once")]
    private static bool s_silenced;

    /// <summary>True when libasound is there and its error output now goes nowhere; false when
    /// the library (or its handler hook) is absent, which leaves nothing to silence.</summary>
    public static bool Silence()
    {
        lock (s_gate)
        {
            if (s_tried) return s_silenced;
            s_tried = true;
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
            var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set;
            s_silenced = setHandler(&Ignore) == 0;
            return s_silenced;
        }
    }

    // The library declares the handler variadic (a printf format and its arguments follow);
    // a handler that reads none of them is safe to call that way.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }
}
