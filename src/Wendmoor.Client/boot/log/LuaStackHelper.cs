using KeraLua;

namespace Vorn;

/// <summary>A scope that puts the Lua stack top back where it was when the scope was opened.</summary>
public readonly struct LuaStackHelper : IDisposable
{
    private readonly IntPtr _state;
    private readonly int _top;

    public LuaStackHelper(IntPtr L)
    {
        _state = L;
        _top = Lua.FromIntPtr(L).GetTop();
    }

    public int Top => _top;

    public void Dispose()
    {
        if (_state != IntPtr.Zero) Lua.FromIntPtr(_state).SetTop(_top);
    }
}
