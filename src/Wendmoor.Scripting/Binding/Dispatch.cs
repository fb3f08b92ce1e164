using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wendmoor.Scripting.Binding;

/// <summary>
/// The C entry points of every bound member. Each is an <c>UnmanagedCallersOnly</c> function (no
/// marshalling stub); its closure's first upvalue says which member (a process-wide id) and which
/// environment (a state index) it belongs to. Nothing here raises a Lua error: any exception,
/// including a bad argument, is caught and handed to <see cref="BindingState.Raise"/>, which has
/// Lua raise it after this frame has returned.
/// </summary>
internal static unsafe class Dispatch
{
    // Upvalue 1 of every closure: id in the low half, state index in the high half.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Packed(IntPtr L) => LuaNative.lua_tointegerx(L, LuaNative.UpValueIndex(1), null);
    private static int IdOf(long packed) => (int)packed;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static BindingState? StateOf(long packed) => BindingState.At((int)(packed >> 32));

    /// <summary>Methods, constructors and metamethods: upvalue (callable id, state index).</summary>
    [UnmanagedCallersOnly]
    public static int Call(IntPtr L)
    {
        // The look-ups cannot throw, so they stay out of the protected region (kept small so the
        // JIT inlines them).
        long packed = Packed(L);
        var s = StateOf(packed);
        var entry = LuaCallable.EntryAt(IdOf(packed));
        if (entry == null || s == null) return Gone(L, s);
        try { return entry(L, s); }
        catch (Exception e) { return Fail(L, s, LuaCallable.At(IdOf(packed)), e); }
    }

    private static int Gone(IntPtr L, BindingState? s) =>
        Fail(L, s, null, new InvalidOperationException("the script view of this member is gone"));

    /// <summary>Calling a class table: the table itself (argument 1) is dropped, then the
    /// constructor set runs. Upvalue (constructor id, state index).</summary>
    [UnmanagedCallersOnly]
    public static int Construct(IntPtr L)
    {
        long packed = Packed(L);
        var s = StateOf(packed);
        var entry = LuaCallable.EntryAt(IdOf(packed));
        if (entry == null || s == null) return Gone(L, s);
        LuaNative.lua_remove(L, 1);
        try { return entry(L, s); }
        catch (Exception e) { return Fail(L, s, LuaCallable.At(IdOf(packed)), e); }
    }

    /// <summary><c>object.key</c>: upvalues (packed id, key table, method cache).</summary>
    [UnmanagedCallersOnly]
    public static int InstanceGet(IntPtr L)
    {
        BindingState? s = null;
        try
        {
            long packed = Packed(L);
            var view = TypeView.At(IdOf(packed))!;
            s = StateOf(packed)!;
            int kt = LuaNative.lua_type(L, 2);
            if (kt == LuaNative.TSTRING)
            {
                var slot = FindSlot(L, view.Instance, 2);
                if (slot != null)
                {
                    switch (slot.Kind)
                    {
                        case MemberKind.Method:
                            s.PushCallable(L, slot.Group);
                            LuaNative.lua_pushvalue(L, 2);
                            LuaNative.lua_pushvalue(L, -2);
                            LuaNative.lua_rawset(L, LuaNative.UpValueIndex(3));
                            return 1;
                        case MemberKind.Property:
                        case MemberKind.Field:
                            var getter = slot.Getter ?? throw new InvalidOperationException($"'{slot.FullName}' cannot be read");
                            return getter.Invoke(L, s);
                        case MemberKind.Event:
                            s.PushObject(L, new ScriptEvent(s, s.ObjectAt(L, 1), (System.Reflection.EventInfo)slot.Member!));
                            return 1;
                    }
                }
                if (!view.StringKeys || view.IndexGet == null)
                {
                    LuaNative.lua_pushnil(L);
                    return 1;
                }
            }
            if (kt > LuaNative.TNIL && view.IndexGet != null)
            {
                LuaNative.lua_settop(L, 2);
                return view.IndexGet.Invoke(L, s);
            }
            LuaNative.lua_pushnil(L);
            return 1;
        }
        catch (Exception e) { return Fail(L, s, null, e, viaHelper: true); }
    }

    /// <summary><c>object.key = value</c>: upvalues (packed id, key table).</summary>
    [UnmanagedCallersOnly]
    public static int InstanceSet(IntPtr L)
    {
        BindingState? s = null;
        try
        {
            long packed = Packed(L);
            var view = TypeView.At(IdOf(packed))!;
            s = StateOf(packed)!;
            LuaNative.lua_settop(L, 3);
            if (LuaNative.lua_type(L, 2) == LuaNative.TSTRING)
            {
                var slot = FindSlot(L, view.Instance, 2);
                if (slot != null) return Assign(L, s, slot, s.ObjectAt(L, 1), 3);
                if (!view.StringKeys || view.IndexSet == null)
                    throw new InvalidOperationException($"{TypePlan.NameOf(view.Type)} has no member '{LuaNative.ToManagedString(L, 2)}'");
            }
            var set = view.IndexSet ?? throw new InvalidOperationException($"{TypePlan.NameOf(view.Type)} cannot be indexed");
            return SetValue(L, s, set, TypePlan.NameOf(view.Type) + "[]");
        }
        catch (Exception e) { return Fail(L, s, null, e); }
    }

    /// <summary><c>Class.key</c>: upvalues (packed id, key table, class table).</summary>
    [UnmanagedCallersOnly]
    public static int StaticGet(IntPtr L)
    {
        BindingState? s = null;
        try
        {
            long packed = Packed(L);
            var view = TypeView.At(IdOf(packed))!;
            s = StateOf(packed)!;
            LuaNative.lua_settop(L, 2);
            LuaNative.lua_remove(L, 1); // the class or namespace table: the key is now at 1
            var slot = LuaNative.lua_type(L, 1) == LuaNative.TSTRING ? FindSlot(L, view.Static, 1) : null;
            if (slot == null)
            {
                // Class.Method(obj, ...) reaches instance methods with the object passed first.
                var name = LuaNative.lua_type(L, 1) == LuaNative.TSTRING ? LuaNative.ToManagedString(L, 1) : null;
                if (name != null && view.Instance.Find(name) is { Kind: MemberKind.Method } method) slot = method;
                else
                {
                    LuaNative.lua_pushnil(L);
                    return 1;
                }
            }
            switch (slot.Kind)
            {
                case MemberKind.Property:
                case MemberKind.Field:
                    var getter = slot.Getter ?? throw new InvalidOperationException($"'{slot.FullName}' cannot be read");
                    return getter.Invoke(L, s);
                case MemberKind.Event:
                    s.PushObject(L, new ScriptEvent(s, null, (System.Reflection.EventInfo)slot.Member!));
                    return 1;
                case MemberKind.Method: s.PushCallable(L, slot.Group); break;
                case MemberKind.Constant: s.PushAny(L, slot.ConstantValue); break;
                case MemberKind.NestedType: s.PushClassTable(L, (Type)slot.Member!); break;
            }
            // Members that never change are kept in the class table itself.
            LuaNative.lua_pushvalue(L, 1);
            LuaNative.lua_pushvalue(L, -2);
            LuaNative.lua_rawset(L, LuaNative.UpValueIndex(3));
            return 1;
        }
        catch (Exception e) { return Fail(L, s, null, e); }
    }

    /// <summary><c>Class.key = value</c>: upvalues (packed id, key table).</summary>
    [UnmanagedCallersOnly]
    public static int StaticSet(IntPtr L)
    {
        BindingState? s = null;
        try
        {
            long packed = Packed(L);
            var view = TypeView.At(IdOf(packed))!;
            s = StateOf(packed)!;
            LuaNative.lua_settop(L, 3);
            var slot = LuaNative.lua_type(L, 2) == LuaNative.TSTRING ? FindSlot(L, view.Static, 2) : null;
            if (slot == null)
                throw new InvalidOperationException($"{TypePlan.NameOf(view.Type)} has no static member '{LuaNative.ToManagedString(L, 2)}'");
            if (slot.Kind is MemberKind.Method or MemberKind.Constant or MemberKind.NestedType)
            {
                // These are plain fields of the class table once read; a script may replace them
                // there (what C# sees does not change), the same before the first read as after.
                LuaNative.lua_rawset(L, 1);
                return 0;
            }
            LuaNative.lua_remove(L, 1); // the class table: key at 1, value at 2
            return Assign(L, s, slot, null, 2);
        }
        catch (Exception e) { return Fail(L, s, null, e); }
    }

    /// <summary><c>Namespace.Name</c>: upvalues (packed id, namespace table).</summary>
    [UnmanagedCallersOnly]
    public static int NamespaceGet(IntPtr L)
    {
        BindingState? s = null;
        try
        {
            long packed = Packed(L);
            s = StateOf(packed)!;
            LuaNative.lua_settop(L, 2);
            LuaNative.lua_remove(L, 1); // the class or namespace table: the key is now at 1
            var name = LuaNative.lua_type(L, 1) == LuaNative.TSTRING ? LuaNative.ToManagedString(L, 1) : null;
            var type = name == null ? null : s.FindType(IdOf(packed), name);
            if (type == null)
            {
                LuaNative.lua_pushnil(L);
                return 1;
            }
            s.PushClassTable(L, type);
            LuaNative.lua_pushvalue(L, 1);
            LuaNative.lua_pushvalue(L, -2);
            LuaNative.lua_rawset(L, LuaNative.UpValueIndex(2));
            return 1;
        }
        catch (Exception e) { return Fail(L, s, null, e); }
    }

    /// <summary>The member named by the string at <paramref name="keyIndex"/>, through the key
    /// table upvalue (name → member number), without decoding the string.</summary>
    private static MemberSlot? FindSlot(IntPtr L, MemberTable table, int keyIndex)
    {
        LuaNative.lua_pushvalue(L, keyIndex);
        int found = LuaNative.lua_rawget(L, LuaNative.UpValueIndex(2));
        int ok;
        long i = LuaNative.lua_tointegerx(L, -1, &ok);
        LuaNative.lua_pop(L, 1);
        return found == LuaNative.TNUMBER && ok != 0 && i < table.Count ? table[(int)i] : null;
    }

    private static int Assign(IntPtr L, BindingState s, MemberSlot slot, object? target, int valueIndex)
    {
        switch (slot.Kind)
        {
            case MemberKind.Property:
            case MemberKind.Field:
                var setter = slot.Setter ?? throw new InvalidOperationException($"'{slot.FullName}' is read-only");
                return SetValue(L, s, setter, slot.FullName);
            case MemberKind.Event:
                s.AssignEvent(L, target, (System.Reflection.EventInfo)slot.Member!, valueIndex);
                return 0;
            default:
                throw new InvalidOperationException($"cannot assign to '{slot.FullName}'");
        }
    }

    private static int SetValue(IntPtr L, BindingState s, LuaCallable setter, string name)
    {
        try { return setter.Invoke(L, s); }
        catch (BindArgumentException e) when (e.Index != 1)
        {
            throw new InvalidOperationException($"bad value for '{name}' ({e.Expected} expected, got {e.Got})");
        }
    }

    /// <summary><c>__gc</c> of bound objects: frees the object's slot. Upvalue (0, state index).
    /// During the state's close the state is already unregistered and its slots go all at once.</summary>
    [UnmanagedCallersOnly]
    public static int Collect(IntPtr L)
    {
        try
        {
            var s = StateOf(Packed(L));
            if (s == null || LuaNative.lua_type(L, 1) != LuaNative.TUSERDATA || LuaNative.lua_rawlen(L, 1) != 8) return 0;
            var p = (int*)LuaNative.lua_touserdata(L, 1);
            if (p[0] == LuaObjects.Tag) s.Data.Objects.Free(p[1]);
        }
        catch
        {
            // Nothing may escape a finaliser; a slot left behind is only memory.
        }
        return 0;
    }

    private static int Fail(IntPtr L, BindingState? s, LuaCallable? c, Exception e, bool viaHelper = false)
    {
        string message = e is BindArgumentException arg
            ? (c != null ? c.ArgumentMessage(arg) : arg.Message)
            : LuaGlue.ExceptionText(e);
        // The error names the script line that made the call (through a Lua helper: one level up).
        return LuaGlue.Fail(L, message, viaHelper ? ErrorPosition.CallerOfHelper : ErrorPosition.Caller);
    }
}
