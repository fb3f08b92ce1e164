using System.Runtime.InteropServices;
using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>C# objects as Lua userdata. The userdata holds a tag and a slot number; its metatable
/// is the class's (one per class name, shared by hand-written and generated classes). The same
/// object pushed twice gives the same userdata while scripts still hold it.</summary>
public static class LuaObjects
{
    internal const int Tag = 0x574D4F42; // marks our userdata apart from any other kind
    private const string CacheKey = "wendmoor.objects";
    private const string ClassField = "__wendmoor_class";

    /// <summary>Registry name of a class's metatable.</summary>
    public static string MetatableName(string className) => "wendmoor:" + className;

    /// <summary>Pushes the metatable of <paramref name="className"/>, creating it (with the slot
    /// release on collection) when missing; returns true when it was created.</summary>
    public static bool PushMetatable(Lua L, string className)
    {
        if (!L.NewMetaTable(MetatableName(className))) return false;
        L.PushString(className);
        L.SetField(-2, ClassField);
        L.PushCFunction(s_gc);
        L.SetField(-2, "__gc");
        return true;
    }

    /// <summary>Pushes <paramref name="obj"/> as userdata of <paramref name="className"/> (nil for null).</summary>
    public static void Push(Lua L, object? obj, string className)
    {
        if (obj == null) { L.PushNil(); return; }
        var data = LuaStateData.Of(L) ?? throw new InvalidOperationException("the Lua state has no binding data");
        // An object of a class with no hand-written metatable yet: the class binder shows it whole.
        if (data.Env.ObjectBridge is { } bridge && className == obj.GetType().FullName && !HasMetatable(L, className))
        {
            bridge.Push(L, obj);
            return;
        }
        PushCache(L);
        if (data.Objects.TryGetSlot(obj, out int existing))
        {
            if (L.RawGetInteger(-1, existing) == LuaType.UserData)
            {
                L.Remove(-2);
                return;
            }
            L.Pop(1);
        }
        int slot = data.Objects.Add(obj);
        WriteUserData(L, slot);
        PushMetatable(L, className);
        L.SetMetaTable(-2);
        L.PushCopy(-1);
        L.RawSetInteger(-3, slot);
        L.Remove(-2);
    }

    private static bool HasMetatable(Lua L, string className)
    {
        bool found = L.GetField((int)LuaRegistry.Index, MetatableName(className)) == LuaType.Table;
        L.Pop(1);
        return found;
    }

    private static unsafe void WriteUserData(Lua L, int slot)
    {
        var p = (int*)L.NewUserData(8);
        p[0] = Tag;
        p[1] = slot;
    }

    internal static void PushCache(Lua L)
    {
        if (L.GetField((int)LuaRegistry.Index, CacheKey) == LuaType.Table) return;
        L.Pop(1);
        L.NewTable();
        L.NewTable();
        L.PushString("v");
        L.SetField(-2, "__mode");
        L.SetMetaTable(-2);
        L.PushCopy(-1);
        L.SetField((int)LuaRegistry.Index, CacheKey);
    }

    /// <summary>The slot of our userdata at <paramref name="index"/>, or 0.</summary>
    public static unsafe int SlotAt(Lua L, int index)
    {
        if (L.Type(index) != LuaType.UserData || L.RawLen(index) != 8) return 0;
        var p = (int*)L.ToUserData(index);
        return p != null && p[0] == Tag ? p[1] : 0;
    }

    /// <summary>The object at <paramref name="index"/>, or null when it is not one of ours.</summary>
    public static object? Get(Lua L, int index)
    {
        int slot = SlotAt(L, index);
        if (slot == 0) return null;
        return LuaStateData.Of(L)?.Objects.Get(slot);
    }

    /// <summary>The object at <paramref name="index"/> when it is a <typeparamref name="T"/>.</summary>
    public static T? Get<T>(Lua L, int index) where T : class => Get(L, index) as T;

    /// <summary>The object at <paramref name="index"/> as a <typeparamref name="T"/>, or null when
    /// the value there is no bound object (or another type).</summary>
    public static T? GetOrNull<T>(IntPtr L, int index) where T : class
    {
        var lua = Lua.FromIntPtr(L);
        return SlotAt(lua, index) == 0 ? null : Get<T>(lua, index);
    }

    public static void Push(IntPtr L, object? obj, string className) => Push(Lua.FromIntPtr(L), obj, className);

    /// <summary>The class name of our userdata at <paramref name="index"/>, or null.</summary>
    public static string? ClassOf(Lua L, int index)
    {
        if (SlotAt(L, index) == 0 || !L.GetMetaTable(index)) return null;
        L.GetField(-1, ClassField);
        var name = L.ToString(-1, false);
        L.Pop(2);
        return name;
    }

    private static readonly LuaFunction s_gc = LuaGlue.Root(static state =>
    {
        var L = Lua.FromIntPtr(state);
        int slot = SlotAt(L, 1);
        if (slot != 0) LuaStateData.Of(L)?.Objects.Free(slot);
        return 0;
    });
}
