using System.Collections;

namespace Wendmoor.Scripting.Binding;

/// <summary>The metamethods every bound object shares: <c>tostring</c>, <c>==</c> (C# equality,
/// so two copies of a struct compare equal) and <c>pairs</c> over collections.</summary>
internal static class ObjectCallables
{
    [NoReset("made once; interned like every callable")]
    public static readonly LuaCallable ToStringCall = new CodeCallable("tostring", static (L, s) =>
    {
        LuaPush.String(L, s.ObjectAt(L, 1)?.ToString() ?? "null");
        return 1;
    });

    [NoReset("made once; interned like every callable")]
    public static readonly LuaCallable EqualsCall = new CodeCallable("==", static (L, s) =>
    {
        LuaPush.Bool(L, Equals(s.ObjectAt(L, 1), s.ObjectAt(L, 2)));
        return 1;
    });

    [NoReset("made once; interned like every callable")]
    private static readonly LuaCallable NextCall = new CodeCallable("next", static (L, s) =>
    {
        if (s.ObjectAt(L, 1) is not PairsCursor cursor) throw LuaArgs.Bad(L, 1, "collection cursor");
        if (!cursor.MoveNext(out var key, out var value))
        {
            LuaNative.lua_pushnil(L);
            return 1;
        }
        s.PushAny(L, key);
        s.PushAny(L, value);
        return 2;
    });

    /// <summary><c>pairs(collection)</c>: dictionaries give key and value, other collections the
    /// 0-based position and the item.</summary>
    [NoReset("made once; interned like every callable")]
    public static readonly LuaCallable PairsCall = new CodeCallable("pairs", static (L, s) =>
    {
        if (s.ObjectAt(L, 1) is not IEnumerable items) throw LuaArgs.Bad(L, 1, "collection");
        s.PushCallable(L, NextCall);
        s.PushObject(L, new PairsCursor(items));
        LuaNative.lua_pushnil(L);
        return 3;
    });

}

/// <summary>The state of one <c>pairs</c> loop over a C# collection.</summary>
internal sealed class PairsCursor
{
    private readonly IEnumerator _items;
    private long _position = -1;

    internal PairsCursor(IEnumerable items) => _items = items.GetEnumerator();

    internal bool MoveNext(out object? key, out object? value)
    {
        if (!_items.MoveNext())
        {
            key = value = null;
            return false;
        }
        _position++;
        if (_items is IDictionaryEnumerator d)
        {
            key = d.Key;
            value = d.Value;
        }
        else
        {
            key = _position;
            value = _items.Current;
        }
        return true;
    }
}
