using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Wendmoor.Scripting;

/// <summary>
/// The panic and warning functions of a state made on its own heap (<see cref="LuaHeap.NewState"/>),
/// which behave as those the auxiliary library's state constructor installs: a panic (an error
/// outside any protected call, after which Lua aborts the process) is written to standard error,
/// and warnings (<c>warn(...)</c>) are off until a script sends "@on" and written to standard error
/// as "Lua warning: ..." while on.
/// </summary>
internal static unsafe class LuaStateHooks
{
    private const int Off = 0, On = 1, Continuing = 2;

    internal static void Install(IntPtr L, int* mode)
    {
        *mode = Off;
        LuaNative.lua_atpanic(L, &Panic);
        LuaNative.lua_setwarnf(L, &Warn, mode);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Panic(IntPtr L)
    {
        try
        {
            string message = LuaNative.lua_type(L, -1) is LuaNative.TSTRING or LuaNative.TNUMBER
                ? LuaNative.ToManagedString(L, -1) ?? "" : "error object is not a string";
            Console.Error.WriteLine("PANIC: unprotected error in call to Lua API (" + message + ")");
        }
        catch { }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Warn(void* ud, byte* message, int toContinue)
    {
        try
        {
            int* mode = (int*)ud;
            var text = new ReadOnlySpan<byte>(message, MemoryMarshal.CreateReadOnlySpanFromNullTerminated(message).Length);
            if (*mode != Continuing && toContinue == 0 && text.Length > 0 && text[0] == (byte)'@')
            {
                // A control message: "@on" and "@off" switch warnings, any other is ignored.
                if (text[1..].SequenceEqual("on"u8)) *mode = On;
                else if (text[1..].SequenceEqual("off"u8)) *mode = Off;
                return;
            }
            if (*mode == Off) return;
            var err = Console.Error;
            if (*mode == On) err.Write("Lua warning: ");
            err.Write(Encoding.UTF8.GetString(text));
            if (toContinue != 0) *mode = Continuing;
            else { err.WriteLine(); *mode = On; }
        }
        catch { }
    }
}
