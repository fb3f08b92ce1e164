using System.Runtime.InteropServices;

namespace Wendmoor.Scripting;

/// <summary>The few Lua C functions used directly (KeraLua's wrappers allocate or decode text).</summary>
internal static class NativeLua
{
    private const string Lib = "lua54";

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    internal static extern IntPtr lua_pushlstring(IntPtr L, IntPtr s, UIntPtr len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    internal static extern IntPtr lua_tolstring(IntPtr L, int index, out UIntPtr len);
}
