using System.Runtime.InteropServices;

namespace Wendmoor.Engine.Backends.Raylib;

/// <summary>Tells whether an X display can be opened. Opening a window without one kills the
/// process inside the native library, so this runs before any window call. The first good
/// connection stays open for the life of the process: an X server that loses its last client
/// resets, refusing connections for a moment, and a window opened in that moment would crash
/// the process (tests close and open windows one after another).</summary>
public static partial class DisplayProbe
{
    [NoReset("the X display, opened once and kept")]
    private static IntPtr s_kept;
    [NoReset("the X display, opened once and kept")]
    private static string? s_keptName;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when a display is usable; otherwise false with the reason.</summary>
    public static bool CanOpenDisplay(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            reason = "";
            return true;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                reason = $"cannot open display {display}";
                return false;
            }
            if (s_kept == IntPtr.Zero || s_keptName != display)
            {
                if (s_kept != IntPtr.Zero) XCloseDisplay(s_kept);
                s_kept = handle;
                s_keptName = display;
            }
            else XCloseDisplay(handle);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "libX11 is not installed";
            return false;
        }
    }
}
