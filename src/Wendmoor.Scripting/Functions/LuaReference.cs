using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>A registry reference to a Lua value owned by C#. Disposing (or finalising) frees it;
/// a finaliser runs off the main thread, so the release is queued to the next <see cref="LuaEnv.Tick"/>.
/// Once the environment is gone the handle does nothing.</summary>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    protected LuaReference(LuaStateData data, int reference)
    {
        Data = data;
        _ref = reference;
    }

    public LuaStateData Data { get; }
    public int Reference => _ref;
    public bool IsValid => _ref >= 0 && Data.Alive;

    /// <summary>Pushes the value; false (nothing pushed) when the handle is no longer valid.</summary>
    public bool Push(Lua L)
    {
        if (!IsValid) return false;
        L.RawGetInteger(LuaRegistry.Index, _ref);
        return true;
    }

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref _ref, -1);
        if (r >= 0) Data.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        int r = Interlocked.Exchange(ref _ref, -1);
        if (r >= 0) Data.Unref(r);
    }

    public override bool Equals(object? obj) =>
        obj is LuaReference other && other.GetType() == GetType() && other.Data == Data && SameValue(other);

    // Two handles are equal when they refer to the same Lua value (raw equality).
    private bool SameValue(LuaReference other)
    {
        if (!IsValid || !other.IsValid) return ReferenceEquals(this, other);
        if (_ref == other._ref) return true;
        if (!Data.Env.IsMainThread) return false;
        var L = Data.Env.L;
        Push(L);
        other.Push(L);
        bool eq = L.RawEqual(-1, -2);
        L.Pop(2);
        return eq;
    }

    public override int GetHashCode() => IsValid ? Data.Env.IdentityOf(_ref) : _ref;
}
