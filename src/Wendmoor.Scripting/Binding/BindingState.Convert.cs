/*
 * Turns Lua stack values into C# values and rates how well they would fit. ToClr switches on the
 * TypePlan kind of the wanted type; tables go on to ArrayFrom, ListFrom or DictionaryFrom, which
 * call ToClr again for each item, while functions and held tables become registry references.
 * ToObject serves targets typed as plain object, where the Lua value alone decides the result.
 * Score changes nothing and converts nothing: it only ranks a value against a plan, so a good
 * score for a table does not promise that its items convert.
 */
using System.Collections;

namespace Wendmoor.Scripting.Binding;

internal sealed partial class BindingState
{
    /// <summary>Converts the Lua value at <paramref name="idx"/> to <paramref name="type"/>; throws
    /// <see cref="BindArgumentException"/> when it does not fit.</summary>
    public object? ToClr(IntPtr l, int idx, Type type)
    {
        var plan = TypePlan.For(type);
        int t = LuaNative.lua_type(l, idx);
        // TNONE lies below TNIL, so an absent argument counts as nil here.
        bool nil = t <= LuaNative.TNIL;
        switch (plan.Kind)
        {
            case TypeKind.Bool: return LuaNative.lua_toboolean(l, idx) != 0;
            case TypeKind.Integer: return NarrowInteger(LuaArgs.Int64(l, idx), type);
            case TypeKind.Float:
                double d = LuaArgs.Number(l, idx);
                // Each branch boxes its own type, so a float target gets a boxed float and not a
                // boxed double.
                return type == typeof(double) ? d : type == typeof(float) ? (float)d : (decimal)d;
            case TypeKind.Char: return LuaArgs.Char(l, idx);
            case TypeKind.String: return LuaArgs.String(l, idx);
            case TypeKind.Bytes: return LuaArgs.Bytes(l, idx, this);
            case TypeKind.Enum:
                return Enum.ToObject(type, NarrowInteger(LuaArgs.Int64(l, idx), Enum.GetUnderlyingType(type)));
            case TypeKind.Nullable: return nil ? null : ToClr(l, idx, plan.Element!);
            case TypeKind.Object: return ToObject(l, idx);
        }
        // The kinds handled above deal with nil themselves. Of the rest, only a struct has no null
        // to offer.
        if (nil)
        {
            if (plan.Kind == TypeKind.Struct) throw LuaArgs.Bad(l, idx, TypePlan.NameOf(type));
            return null;
        }
        // Tested before the table cases, so a C# list or delegate handed back by a script returns
        // as the same object, not a copy. Userdata of an unsuitable type matches no case below and
        // ends in the throw.
        if (t == LuaNative.TUSERDATA && ObjectAt(l, idx) is { } obj && type.IsInstanceOfType(obj)) return obj;
        switch (plan.Kind)
        {
            case TypeKind.Delegate when t == LuaNative.TFUNCTION: return DelegateFor(l, idx, type);
            case TypeKind.ScriptFunction when t == LuaNative.TFUNCTION: return NewFunctionRef(l, idx);
            case TypeKind.TableRef when t == LuaNative.TTABLE: return NewTableRef(l, idx);
            case TypeKind.Interface when t == LuaNative.TTABLE: return ProxyFor(l, idx, type);
            case TypeKind.Array when t == LuaNative.TTABLE: return ArrayFrom(l, idx, plan.Element!);
            case TypeKind.List when t == LuaNative.TTABLE: return ListFrom(l, idx, plan);
            case TypeKind.Dictionary when t == LuaNative.TTABLE: return DictionaryFrom(l, idx, plan);
        }
        if (type == typeof(Type) && ClassTableType(l, idx) is { } classType) return classType;
        throw LuaArgs.Bad(l, idx, TypePlan.NameOf(type));
    }

    // Nested tables convert recursively; each level needs a few stack slots.
    private static void EnsureStack(IntPtr l)
    {
        // Four slots cover the deepest use by one level: a dictionary's key and value, plus the
        // metatable and lookup key that ClassTableType pushes while the value converts.
        if (LuaNative.lua_checkstack(l, 4) == 0) throw new InvalidOperationException("tables nested too deeply to convert");
    }

    /// <summary>
    /// Keeps the low bits and raises no overflow error: 300 becomes 44 as a byte, and -1 becomes
    /// 65535 as a ushort. The result is boxed as the exact target type. For an enum, the caller
    /// passes the underlying type.
    /// </summary>
    private static object NarrowInteger(long v, Type type) => Type.GetTypeCode(type) switch
    {
        TypeCode.SByte => unchecked((sbyte)v),
        TypeCode.Byte => unchecked((byte)v),
        TypeCode.Int16 => unchecked((short)v),
        TypeCode.UInt16 => unchecked((ushort)v),
        TypeCode.Int32 => unchecked((int)v),
        TypeCode.UInt32 => unchecked((uint)v),
        TypeCode.UInt64 => unchecked((ulong)v),
        TypeCode.Int64 => v,
        _ => type == typeof(IntPtr) ? (IntPtr)v : type == typeof(UIntPtr) ? (object)unchecked((UIntPtr)(ulong)v) : v,
    };

    /// <summary>A Lua value as the natural C# value: integers as long, floats as double, strings,
    /// bools, our objects, functions and tables as held references.</summary>
    public object? ToObject(IntPtr l, int idx)
    {
        switch (LuaNative.lua_type(l, idx))
        {
            case LuaNative.TBOOLEAN: return LuaNative.lua_toboolean(l, idx) != 0;
            case LuaNative.TNUMBER:
                // Follows Lua's number subtype, not the numeric value: 3 gives a long, 3.0 gives a
                // double.
                if (LuaNative.lua_isinteger(l, idx) != 0) return LuaArgs.Int64(l, idx);
                return LuaArgs.Number(l, idx);
            case LuaNative.TSTRING: return LuaNative.ToManagedString(l, idx);
            // Userdata without the binder's size and tag yields null here rather than an error.
            case LuaNative.TUSERDATA: return ObjectAt(l, idx);
            case LuaNative.TFUNCTION: return NewFunctionRef(l, idx);
            case LuaNative.TTABLE: return NewTableRef(l, idx);
            default: return null;
        }
    }

    private ScriptFunction NewFunctionRef(IntPtr l, int idx)
    {
        // luaL_ref pops what it stores, so a copy is pushed first and the caller's slot stays in
        // place. Every call takes a new registry reference, unlike DelegateFor, which reuses one
        // per function.
        LuaNative.lua_pushvalue(l, idx);
        return new ScriptFunction(Data, LuaNative.luaL_ref(l, LuaNative.REGISTRYINDEX));
    }

    private LuaTableRef NewTableRef(IntPtr l, int idx)
    {
        LuaNative.lua_pushvalue(l, idx);
        return new LuaTableRef(Data, LuaNative.luaL_ref(l, LuaNative.REGISTRYINDEX));
    }

    private Array ArrayFrom(IntPtr l, int idx, Type element)
    {
        // A nested table arrives as index -1, which would mean the item once one is pushed, so the
        // index is made absolute first.
        idx = LuaNative.lua_absindex(l, idx);
        EnsureStack(l);
        // The raw length ignores any __len metamethod. With nil holes Lua may report any border,
        // so items after a hole can be left out.
        int n = checked((int)LuaNative.lua_rawlen(l, idx));
        var result = Array.CreateInstance(element, n);
        for (int i = 0; i < n; i++)
        {
            LuaNative.lua_rawgeti(l, idx, i + 1);
            // Lua item i + 1 lands in slot i. A failure is rethrown against the table's own index
            // with the item number added, and the pop in finally keeps the stack level either way.
            try { result.SetValue(ToClr(l, -1, element), i); }
            catch (BindArgumentException e) { throw new BindArgumentException(idx, $"table of {TypePlan.NameOf(element)} (item {i + 1}: {e.Expected} expected)", e.Got); }
            finally { LuaNative.lua_pop(l, 1); }
        }
        return result;
    }

    private IList ListFrom(IntPtr l, int idx, TypePlan plan)
    {
        idx = LuaNative.lua_absindex(l, idx);
        EnsureStack(l);
        int n = checked((int)LuaNative.lua_rawlen(l, idx));
        var list = (IList)Activator.CreateInstance(plan.ListType!, n)!;
        // Items are appended with Add, so a nil item still takes its place as null where the
        // element type allows it.
        for (int i = 0; i < n; i++)
        {
            LuaNative.lua_rawgeti(l, idx, i + 1);
            try { list.Add(ToClr(l, -1, plan.Element!)); }
            catch (BindArgumentException e) { throw new BindArgumentException(idx, $"table of {TypePlan.NameOf(plan.Element!)} (item {i + 1}: {e.Expected} expected)", e.Got); }
            finally { LuaNative.lua_pop(l, 1); }
        }
        return list;
    }

    private IDictionary DictionaryFrom(IntPtr l, int idx, TypePlan plan)
    {
        idx = LuaNative.lua_absindex(l, idx);
        EnsureStack(l);
        var dict = (IDictionary)Activator.CreateInstance(plan.DictionaryType!)!;
        int top = LuaNative.lua_gettop(l);
        // lua_next starts from a nil key, then replaces the key on the stack with the next key and
        // its value.
        LuaNative.lua_pushnil(l);
        try
        {
            while (LuaNative.lua_next(l, idx) != 0)
            {
                // lua_next resumes from this key, so it must stay unchanged on the stack during
                // conversion.
                var key = ToClr(l, -2, plan.Key!);
                // Entries whose key converts to null are skipped, since a dictionary rejects null
                // keys. Keys that become equal overwrite each other: 1 and 257 are both 1 as
                // bytes, and the one visited last wins.
                if (key != null) dict[key] = ToClr(l, -1, plan.Element!);
                LuaNative.lua_pop(l, 1);
            }
        }
        catch (BindArgumentException e)
        {
            throw new BindArgumentException(idx, $"table of {TypePlan.NameOf(plan.Key!)} to {TypePlan.NameOf(plan.Element!)} ({e.Expected} expected)", e.Got);
        }
        finally { LuaNative.lua_settop(l, top); }
        return dict;
    }

    /// <summary>How well the Lua value at <paramref name="idx"/> fits <paramref name="plan"/> when
    /// choosing an overload: 0 does not fit, 1 converts loosely, 2 converts, 3 is the natural type.
    /// A Lua string is a byte string: it fits <c>byte[]</c> best (4), so where a member has a byte
    /// form and a text form, scripts reach the byte form and binary data is never decoded as text.</summary>
    public int Score(IntPtr l, int idx, TypePlan plan)
    {
        int t = LuaNative.lua_type(l, idx);
        bool nil = t <= LuaNative.TNIL;
        switch (plan.Kind)
        {
            case TypeKind.Bool: return t == LuaNative.TBOOLEAN ? 3 : 0;
            case TypeKind.Integer:
            case TypeKind.Enum:
                // Together with the Float case this separates f(int) from f(double): 5 scores 3
                // against 2, while 5.0 scores 1 against 3.
                return t == LuaNative.TNUMBER ? (LuaNative.lua_isinteger(l, idx) != 0 ? 3 : 1) : 0;
            case TypeKind.Float: return t == LuaNative.TNUMBER ? (LuaNative.lua_isinteger(l, idx) != 0 ? 2 : 3) : 0;
            case TypeKind.Char: return t == LuaNative.TNUMBER ? 2 : t == LuaNative.TSTRING ? 1 : 0;
            case TypeKind.String: return t == LuaNative.TSTRING ? 3 : t == LuaNative.TNUMBER || nil ? 1 : 0;
            case TypeKind.Bytes:
                return t == LuaNative.TSTRING ? 4 : nil ? 1 : ObjectAt(l, idx) is byte[] ? 4 : 0;
            // Nil scores 2 here but 1 for reference types, so an int? overload beats a string one
            // for nil.
            case TypeKind.Nullable: return nil ? 2 : Score(l, idx, TypePlan.For(plan.Element!));
            case TypeKind.Object: return t == LuaNative.TNONE ? 0 : 1;
        }
        if (nil) return plan.Kind == TypeKind.Struct || t == LuaNative.TNONE ? 0 : 1;
        if (t == LuaNative.TUSERDATA)
        {
            var obj = ObjectAt(l, idx);
            if (obj == null) return 0;
            // An exact class match outranks a base class or interface, so the most specific
            // overload wins.
            if (obj.GetType() == plan.Type) return 3;
            return plan.Type.IsInstanceOfType(obj) ? 2 : 0;
        }
        // A held table reference scores 3 and the converting table kinds 2, so an overload taking
        // the table itself is preferred. Array, list, dictionary and interface tie, as the
        // contents are not looked at.
        return plan.Kind switch
        {
            TypeKind.Delegate or TypeKind.ScriptFunction => t == LuaNative.TFUNCTION ? 3 : 0,
            TypeKind.TableRef => t == LuaNative.TTABLE ? 3 : 0,
            TypeKind.Interface or TypeKind.Array or TypeKind.List or TypeKind.Dictionary => t == LuaNative.TTABLE ? 2 : 0,
            _ when plan.Type == typeof(Type) => ClassTableType(l, idx) != null ? 3 : 0,
            _ => 0,
        };
    }
}
