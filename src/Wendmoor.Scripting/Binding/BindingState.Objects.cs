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
            case null: BindApi.lua_pushnil(l); break;
            case string str: BindApi.PushString(l, str); break;
            case bool b: BindApi.lua_pushboolean(l, b ? 1 : 0); break;
            case int i: BindApi.lua_pushinteger(l, i); break;
            case long n: BindApi.lua_pushinteger(l, n); break;
            case double d: BindApi.lua_pushnumber(l, d); break;
            case float f: BindApi.lua_pushnumber(l, f); break;
            case uint u: BindApi.lua_pushinteger(l, u); break;
            case ulong ul: BindApi.lua_pushinteger(l, unchecked((long)ul)); break;
            case short sh: BindApi.lua_pushinteger(l, sh); break;
            case ushort us: BindApi.lua_pushinteger(l, us); break;
            case byte by: BindApi.lua_pushinteger(l, by); break;
            case sbyte sb: BindApi.lua_pushinteger(l, sb); break;
            case char c: BindApi.lua_pushinteger(l, c); break;
            case decimal m: BindApi.lua_pushnumber(l, (double)m); break;
            case byte[] bytes: BindApi.PushBytes(l, bytes); break;
            case Enum e: BindApi.lua_pushinteger(l, EnumValue(e)); break;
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
                if (r.IsValid && r.Data == Data) BindApi.lua_rawgeti(l, BindApi.REGISTRYINDEX, r.Reference);
                else BindApi.lua_pushnil(l);
                return;
            case Delegate d when TryPushScriptFunction(l, d):
                return;
            case LuaInterfaceProxy p when p.Table != null && p.Table.Data == Data && p.Table.IsValid:
                BindApi.lua_rawgeti(l, BindApi.REGISTRYINDEX, p.Table.Reference);
                return;
        }
        PushUserData(l, obj);
    }

    private unsafe void PushUserData(IntPtr l, object obj)
    {
        var slots = Data.Objects;
        bool byValue = obj.GetType().IsValueType;
        BindApi.lua_rawgeti(l, BindApi.REGISTRYINDEX, _cacheRef);
        if (!byValue && slots.TryGetSlot(obj, out int existing))
        {
            if (BindApi.lua_rawgeti(l, -1, existing) == BindApi.TUSERDATA)
            {
                BindApi.lua_remove(l, -2);
                return;
            }
            BindApi.lua_pop(l, 1);
        }
        int mt = EnsureMetatable(l, obj.GetType());
        int slot = byValue ? slots.AddValue(obj) : slots.Add(obj);
        var p = (int*)BindApi.lua_newuserdatauv(l, 8, 0);
        p[0] = LuaObjects.Tag;
        p[1] = slot;
        BindApi.lua_rawgeti(l, BindApi.REGISTRYINDEX, mt);
        BindApi.lua_setmetatable(l, -2);
        if (!byValue)
        {
            BindApi.lua_pushvalue(l, -1);
            BindApi.lua_rawseti(l, -3, slot);
        }
        BindApi.lua_remove(l, -2);
    }

    /// <summary>The C# object of our userdata at <paramref name="idx"/>, or null.</summary>
    public unsafe object? ObjectAt(IntPtr l, int idx)
    {
        if (BindApi.lua_type(l, idx) != BindApi.TUSERDATA || BindApi.lua_rawlen(l, idx) != 8) return null;
        var p = (int*)BindApi.lua_touserdata(l, idx);
        return p[0] == LuaObjects.Tag ? Data.Objects.Get(p[1]) : null;
    }

    // ---- metatables and class tables ----

    /// <summary>Registry reference of the object metatable of <paramref name="type"/> in this state,
    /// made on first use. A metatable a hand-written class registered under the same name is used as it is.</summary>
    public unsafe int EnsureMetatable(IntPtr l, Type type)
    {
        if (_metatables.TryGetValue(type, out int r)) return r;
        int top = BindApi.lua_gettop(l);
        string className = type.FullName ?? type.Name;
        if (BindApi.lua_getfield(l, BindApi.REGISTRYINDEX, LuaObjects.MetatableName(className)) == BindApi.TTABLE)
        {
            // A hand-written class's metatable (it has its own __index): use it as it is. A bare
            // one (made when such an object was pushed by name only) gets the class view below.
            BindApi.lua_getfield(l, -1, "__index");
            bool handWritten = BindApi.lua_type(l, -1) != BindApi.TNIL;
            BindApi.lua_settop(l, top);
            if (handWritten)
            {
                BindApi.lua_getfield(l, BindApi.REGISTRYINDEX, LuaObjects.MetatableName(className));
                r = BindApi.luaL_ref(l, BindApi.REGISTRYINDEX);
                _metatables[type] = r;
                return r;
            }
        }
        BindApi.lua_settop(l, top);
        var view = TypeView.Get(type);
        LuaObjects.PushMetatable(Env.L, className);
        int mt = BindApi.lua_gettop(l);
        BindApi.lua_pushboolean(l, 1);
        SetField(l, mt, "__wendmoor_bound");
        PushClosure(l, &Dispatch.Collect, 0, 0);
        SetField(l, mt, "__gc");

        PushKeys(l, view.Instance);
        int keys = BindApi.lua_gettop(l);
        BindApi.lua_createtable(l, 0, 8);
        int cache = BindApi.lua_gettop(l);

        // __index = shims.index(cache, get)
        BindApi.lua_rawgeti(l, BindApi.REGISTRYINDEX, _indexRef);
        BindApi.lua_pushvalue(l, cache);
        BindApi.lua_pushinteger(l, PackId(view.Id));
        BindApi.lua_pushvalue(l, keys);
        BindApi.lua_pushvalue(l, cache);
        BindApi.lua_pushcclosure(l, &Dispatch.InstanceGet, 3);
        if (BindApi.lua_pcall(l, 2, 1, 0) != 0) { BindApi.lua_pop(l, 1); BindApi.lua_pushnil(l); }
        SetField(l, mt, "__index");

        BindApi.lua_pushvalue(l, keys);
        PushClosure(l, &Dispatch.InstanceSet, view.Id, 1);
        SetField(l, mt, "__newindex");

        PushCallable(l, ObjectCallables.ToStringCall);
        SetField(l, mt, "__tostring");
        BindApi.lua_rawgeti(l, BindApi.REGISTRYINDEX, _concatRef);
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
        BindApi.lua_settop(l, mt);
        r = BindApi.luaL_ref(l, BindApi.REGISTRYINDEX);
        BindApi.lua_settop(l, top);
        _metatables[type] = r;
        return r;
    }

    /// <summary>Pushes a table mapping each member name to its index in <paramref name="members"/>.
    /// The C# side looks members up by these numbers, so no key string is decoded per access.</summary>
    private static void PushKeys(IntPtr l, MemberTable members)
    {
        BindApi.lua_createtable(l, 0, members.Count);
        for (int i = 0; i < members.Count; i++)
        {
            BindApi.PushString(l, members[i].Name);
            BindApi.lua_pushinteger(l, i);
            BindApi.lua_rawset(l, -3);
        }
    }

    /// <summary>Pushes the class table of <paramref name="type"/>: calling it constructs, its fields
    /// are the static members, nested types and (for enums) the values.</summary>
    private const string ClassTypeKey = "__wendmoor_type";

    /// <summary>The type whose class table is at <paramref name="idx"/>, or null for any other value.</summary>
    public static unsafe Type? ClassTableType(IntPtr l, int idx)
    {
        if (BindApi.lua_type(l, idx) != BindApi.TTABLE) return null;
        int top = BindApi.lua_gettop(l);
        try
        {
            if (BindApi.lua_getmetatable(l, idx) == 0) return null;
            BindApi.PushString(l, ClassTypeKey);
            BindApi.lua_rawget(l, -2);
            return BindApi.lua_isinteger(l, -1) != 0 ? TypeView.At((int)BindApi.lua_tointegerx(l, -1, null))?.Type : null;
        }
        finally { BindApi.lua_settop(l, top); }
    }

    public unsafe void PushClassTable(IntPtr l, Type type)
    {
        if (_classTables.TryGetValue(type, out int r))
        {
            BindApi.lua_rawgeti(l, BindApi.REGISTRYINDEX, r);
            return;
        }
        var view = TypeView.Get(type);
        BindApi.lua_createtable(l, 0, 4);
        int t = BindApi.lua_gettop(l);
        BindApi.lua_createtable(l, 0, 4);
        int mt = t + 1;

        PushKeys(l, view.Static);
        int keys = BindApi.lua_gettop(l);
        BindApi.lua_pushvalue(l, keys);
        BindApi.lua_pushvalue(l, t);
        PushClosure(l, &Dispatch.StaticGet, view.Id, 2);
        SetField(l, mt, "__index");
        BindApi.lua_pushvalue(l, keys);
        PushClosure(l, &Dispatch.StaticSet, view.Id, 1);
        SetField(l, mt, "__newindex");
        BindApi.lua_settop(l, mt);
        if (view.Constructor != null)
        {
            PushClosure(l, &Dispatch.Construct, view.Constructor.Id, 0);
            SetField(l, mt, "__call");
        }
        BindApi.PushString(l, "class " + TypePlan.NameOf(type));
        SetField(l, mt, "__name");
        // Lets a class table stand for its System.Type where a method takes one (AddComponent).
        BindApi.lua_pushinteger(l, view.Id);
        SetField(l, mt, ClassTypeKey);
        BindApi.lua_setmetatable(l, t);

        if (type.IsEnum)
        {
            var names = Enum.GetNames(type);
            var values = Enum.GetValues(type);
            for (int i = 0; i < names.Length; i++)
            {
                BindApi.PushString(l, names[i]);
                BindApi.lua_pushinteger(l, EnumValue((Enum)values.GetValue(i)!));
                BindApi.lua_rawset(l, t);
            }
        }
        BindApi.lua_pushvalue(l, t);
        _classTables[type] = BindApi.luaL_ref(l, BindApi.REGISTRYINDEX);
    }
}
