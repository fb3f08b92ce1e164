using System.Collections;
using KeraLua;

namespace Wendmoor.Scripting.Binding;

internal sealed partial class BindingState
{
    // ---- C# → Lua ----

    void ILuaObjectBridge.Push(Lua l, object obj) => PushObject(l.Handle, obj);

    bool ILuaObjectBridge.TryConvert(Lua l, int index, Type type, out object? value)
    {
        try
        {
            value = ToClr(l.Handle, index, type);
            return true;
        }
        catch (BindArgumentException)
        {
            value = null;
            return false;
        }
    }

    /// <summary>Pushes any C# value: plain values as Lua values, everything else as an object.</summary>
    public void PushAny(IntPtr l, object? value)
    {
        switch (value)
        {
            case null: LuaNative.lua_pushnil(l); break;
            case string str: LuaNative.PushString(l, str); break;
            case bool b: LuaNative.lua_pushboolean(l, b ? 1 : 0); break;
            case int i: LuaNative.lua_pushinteger(l, i); break;
            case long n: LuaNative.lua_pushinteger(l, n); break;
            case double d: LuaNative.lua_pushnumber(l, d); break;
            case float f: LuaNative.lua_pushnumber(l, f); break;
            case uint u: LuaNative.lua_pushinteger(l, u); break;
            case ulong ul: LuaNative.lua_pushinteger(l, unchecked((long)ul)); break;
            case short sh: LuaNative.lua_pushinteger(l, sh); break;
            case ushort us: LuaNative.lua_pushinteger(l, us); break;
            case byte by: LuaNative.lua_pushinteger(l, by); break;
            case sbyte sb: LuaNative.lua_pushinteger(l, sb); break;
            case char c: LuaNative.lua_pushinteger(l, c); break;
            case decimal m: LuaNative.lua_pushnumber(l, (double)m); break;
            case byte[] bytes: LuaNative.PushBytes(l, bytes); break;
            case Enum e: LuaNative.lua_pushinteger(l, EnumValue(e)); break;
            default: PushObject(l, value); break;
        }
    }

    private static long EnumValue(Enum e) => Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) switch
    {
        TypeCode.UInt64 => unchecked((long)Convert.ToUInt64(e)),
        _ => Convert.ToInt64(e),
    };

    /// <summary>Pushes an object: held Lua values as themselves, delegates and proxies made from
    /// script values as those values, anything else as userdata of its class.</summary>
    public void PushObject(IntPtr l, object obj)
    {
        switch (obj)
        {
            case LuaReference r:
                if (r.IsValid && r.Data == Data) LuaNative.lua_rawgeti(l, LuaNative.REGISTRYINDEX, r.Reference);
                else LuaNative.lua_pushnil(l);
                return;
            case Delegate d when TryPushScriptFunction(l, d):
                return;
            case LuaInterfaceProxy p when p.Table != null && p.Table.Data == Data && p.Table.IsValid:
                LuaNative.lua_rawgeti(l, LuaNative.REGISTRYINDEX, p.Table.Reference);
                return;
        }
        PushUserData(l, obj);
    }

    private unsafe void PushUserData(IntPtr l, object obj)
    {
        var slots = Data.Objects;
        bool byValue = obj.GetType().IsValueType;
        LuaNative.lua_rawgeti(l, LuaNative.REGISTRYINDEX, _cacheRef);
        if (!byValue && slots.TryGetSlot(obj, out int existing))
        {
            if (LuaNative.lua_rawgeti(l, -1, existing) == LuaNative.TUSERDATA)
            {
                LuaNative.lua_remove(l, -2);
                return;
            }
            LuaNative.lua_pop(l, 1);
        }
        int mt = EnsureMetatable(l, obj.GetType());
        int slot = byValue ? slots.AddValue(obj) : slots.Add(obj);
        var p = (int*)LuaNative.lua_newuserdatauv(l, 8, 0);
        p[0] = LuaObjects.Tag;
        p[1] = slot;
        LuaNative.lua_rawgeti(l, LuaNative.REGISTRYINDEX, mt);
        LuaNative.lua_setmetatable(l, -2);
        if (!byValue)
        {
            LuaNative.lua_pushvalue(l, -1);
            LuaNative.lua_rawseti(l, -3, slot);
        }
        LuaNative.lua_remove(l, -2);
    }

    /// <summary>The C# object of our userdata at <paramref name="idx"/>, or null.</summary>
    public unsafe object? ObjectAt(IntPtr l, int idx)
    {
        if (LuaNative.lua_type(l, idx) != LuaNative.TUSERDATA || LuaNative.lua_rawlen(l, idx) != 8) return null;
        var p = (int*)LuaNative.lua_touserdata(l, idx);
        return p[0] == LuaObjects.Tag ? Data.Objects.Get(p[1]) : null;
    }

    // ---- metatables and class tables ----

    /// <summary>Registry reference of the object metatable of <paramref name="type"/> in this state,
    /// made on first use. A metatable a hand-written class registered under the same name is used as it is.</summary>
    public unsafe int EnsureMetatable(IntPtr l, Type type)
    {
        if (_metatables.TryGetValue(type, out int r)) return r;
        int top = LuaNative.lua_gettop(l);
        string className = type.FullName ?? type.Name;
        if (LuaNative.lua_getfield(l, LuaNative.REGISTRYINDEX, LuaObjects.MetatableName(className)) == LuaNative.TTABLE)
        {
            // A hand-written class's metatable (it has its own __index): use it as it is. A bare
            // one (made when such an object was pushed by name only) gets the class view below.
            LuaNative.lua_getfield(l, -1, "__index");
            bool handWritten = LuaNative.lua_type(l, -1) != LuaNative.TNIL;
            LuaNative.lua_settop(l, top);
            if (handWritten)
            {
                LuaNative.lua_getfield(l, LuaNative.REGISTRYINDEX, LuaObjects.MetatableName(className));
                r = LuaNative.luaL_ref(l, LuaNative.REGISTRYINDEX);
                _metatables[type] = r;
                return r;
            }
        }
        LuaNative.lua_settop(l, top);
        var view = TypeView.Get(type);
        // On the calling thread's stack: a coroutine's first touch of a class makes it here, and
        // the indexes below are of that stack, not the main thread's.
        LuaObjects.PushMetatable(Lua.FromIntPtr(l), className);
        int mt = LuaNative.lua_gettop(l);
        LuaNative.lua_pushboolean(l, 1);
        SetField(l, mt, "__wendmoor_bound");
        PushClosure(l, &Dispatch.Collect, 0, 0);
        SetField(l, mt, "__gc");

        PushKeys(l, view.Instance);
        int keys = LuaNative.lua_gettop(l);
        LuaNative.lua_createtable(l, 0, 8);
        int cache = LuaNative.lua_gettop(l);

        // __index = shims.index(cache, get)
        LuaNative.lua_rawgeti(l, LuaNative.REGISTRYINDEX, _indexRef);
        LuaNative.lua_pushvalue(l, cache);
        LuaNative.lua_pushinteger(l, PackId(view.Id));
        LuaNative.lua_pushvalue(l, keys);
        LuaNative.lua_pushvalue(l, cache);
        LuaNative.lua_pushcclosure(l, &Dispatch.InstanceGet, 3);
        if (LuaNative.lua_pcall(l, 2, 1, 0) != 0) { LuaNative.lua_pop(l, 1); LuaNative.lua_pushnil(l); }
        SetField(l, mt, "__index");

        LuaNative.lua_pushvalue(l, keys);
        PushClosure(l, &Dispatch.InstanceSet, view.Id, 1);
        SetField(l, mt, "__newindex");

        PushCallable(l, ObjectCallables.ToStringCall);
        SetField(l, mt, "__tostring");
        LuaNative.lua_rawgeti(l, LuaNative.REGISTRYINDEX, _concatRef);
        SetField(l, mt, "__concat");
        if (!type.IsValueType || view.Operators.Count == 0 || !view.Operators.ContainsKey("__eq"))
        {
            PushCallable(l, ObjectCallables.EqualsCall);
            SetField(l, mt, "__eq");
        }
        if (view.Length != null)
        {
            PushCallable(l, view.Length);
            SetField(l, mt, "__len");
        }
        if (view.Invoke != null)
        {
            PushCallable(l, view.Invoke);
            SetField(l, mt, "__call");
        }
        if (view.IsEnumerable)
        {
            PushCallable(l, ObjectCallables.PairsCall);
            SetField(l, mt, "__pairs");
        }
        foreach (var (metamethod, group) in view.Operators)
        {
            PushCallable(l, group);
            SetField(l, mt, metamethod);
        }
        LuaNative.lua_settop(l, mt);
        r = LuaNative.luaL_ref(l, LuaNative.REGISTRYINDEX);
        LuaNative.lua_settop(l, top);
        _metatables[type] = r;
        return r;
    }

    /// <summary>Pushes a table mapping each member name to its index in <paramref name="members"/>.
    /// The C# side looks members up by these numbers, so no key string is decoded per access.</summary>
    private static void PushKeys(IntPtr l, MemberTable members)
    {
        LuaNative.lua_createtable(l, 0, members.Count);
        for (int i = 0; i < members.Count; i++)
        {
            LuaNative.PushString(l, members[i].Name);
            LuaNative.lua_pushinteger(l, i);
            LuaNative.lua_rawset(l, -3);
        }
    }

    /// <summary>Pushes the class table of <paramref name="type"/>: calling it constructs, its fields
    /// are the static members, nested types and (for enums) the values.</summary>
    private const string ClassTypeKey = "__wendmoor_type";

    /// <summary>The type whose class table is at <paramref name="idx"/>, or null for any other value.</summary>
    public static unsafe Type? ClassTableType(IntPtr l, int idx)
    {
        if (LuaNative.lua_type(l, idx) != LuaNative.TTABLE) return null;
        int top = LuaNative.lua_gettop(l);
        try
        {
            if (LuaNative.lua_getmetatable(l, idx) == 0) return null;
            LuaNative.PushString(l, ClassTypeKey);
            LuaNative.lua_rawget(l, -2);
            return LuaNative.lua_isinteger(l, -1) != 0 ? TypeView.At((int)LuaNative.lua_tointegerx(l, -1, null))?.Type : null;
        }
        finally { LuaNative.lua_settop(l, top); }
    }

    public unsafe void PushClassTable(IntPtr l, Type type)
    {
        if (_classTables.TryGetValue(type, out int r))
        {
            LuaNative.lua_rawgeti(l, LuaNative.REGISTRYINDEX, r);
            return;
        }
        var view = TypeView.Get(type);
        LuaNative.lua_createtable(l, 0, 4);
        int t = LuaNative.lua_gettop(l);
        LuaNative.lua_createtable(l, 0, 4);
        int mt = t + 1;

        PushKeys(l, view.Static);
        int keys = LuaNative.lua_gettop(l);
        LuaNative.lua_pushvalue(l, keys);
        LuaNative.lua_pushvalue(l, t);
        PushClosure(l, &Dispatch.StaticGet, view.Id, 2);
        SetField(l, mt, "__index");
        LuaNative.lua_pushvalue(l, keys);
        PushClosure(l, &Dispatch.StaticSet, view.Id, 1);
        SetField(l, mt, "__newindex");
        LuaNative.lua_settop(l, mt);
        if (view.Constructor != null)
        {
            PushClosure(l, &Dispatch.Construct, view.Constructor.Id, 0);
            SetField(l, mt, "__call");
        }
        LuaNative.PushString(l, "class " + TypePlan.NameOf(type));
        SetField(l, mt, "__name");
        // Lets a class table stand for its System.Type where a method takes one (AddComponent).
        LuaNative.lua_pushinteger(l, view.Id);
        SetField(l, mt, ClassTypeKey);
        LuaNative.lua_setmetatable(l, t);

        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            var values = Enum.GetValues(type);
            for (int i = 0; i < names.Length; i++)
            {
                LuaNative.PushString(l, names[i]);
                LuaNative.lua_pushinteger(l, EnumValue((Enum)values.GetValue(i)!));
                LuaNative.lua_rawset(l, t);
            }
        }
        LuaNative.lua_pushvalue(l, t);
        _classTables[type] = LuaNative.luaL_ref(l, LuaNative.REGISTRYINDEX);
    }
}
