/*
 * Each access pushes the referenced table onto the environment's stack, works on it raw, so no
 * metamethod runs, and restores the stack height; a dead handle reads as null or 0 and ignores
 * writes.
 */
using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>A Lua table held by C#: raw reads and writes by key.</summary>
public sealed class LuaTableRef : LuaReference
{
    internal LuaTableRef(LuaStateData data, int reference) : base(data, reference) { }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? this[long index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    public object? Get(object key)
    {
        var env = Data.Env;
        var L = env.L;
        // Restored in the finally block, so a conversion that throws leaves nothing behind.
        int top = L.GetTop();
        try
        {
            if (!Push(L)) return null;
            env.PushValue(L, key);
            L.RawGet(-2);
            return env.ToValue(L, -1);
        }
        finally { L.SetTop(top); }
    }

    public void Set(object key, object? value)
    {
        var env = Data.Env;
        var L = env.L;
        int top = L.GetTop();
        try
        {
            if (!Push(L)) return;
            env.PushValue(L, key);
            env.PushValue(L, value);
            // The table is at -3, under key and value, which RawSet pops.
            L.RawSet(-3);
        }
        finally { L.SetTop(top); }
    }

    public long Length
    {
        get
        {
            var L = Data.Env.L;
            if (!Push(L)) return 0;
            // Ignores __len and non-sequence keys: {10, 20, x = 1} gives 2.
            long n = L.RawLen(-1);
            L.Pop(1);
            return n;
        }
    }
}
