/*
 * Turns a range of Lua stack slots into one string by walking each value recursively into a shared
 * StringBuilder. Describe hands each slot to Append, which branches on the Lua type and sends
 * tables to AppendTable and strings to AppendString. AppendTable calls back into Append for
 * values, and through AppendKey for keys that cannot stand as bare names, raising the depth each
 * time. The table walk keeps its current key on the Lua stack, so every step must pop exactly what
 * it pushed.
 */
using System.Globalization;
using System.Text;

namespace Wendmoor.Scripting;

/// <summary>Lua values as readable text for developer views (the console's network list):
/// tables as constructors (<c>{ 1, 2, name = "a", pos = { x = 3 } }</c>), strings quoted with
/// their control and non-UTF-8 bytes escaped, other values by type. Nested tables stop at
/// <see cref="MaxDepth"/>, long tables after <see cref="MaxEntries"/> entries; no metamethod runs.</summary>
public static class LuaValueText
{
    /// <summary>
    /// Tables at depth 0 to 3 are opened and one at depth 4 prints {...}, which also ends the walk
    /// of a table that contains itself.
    /// </summary>
    public const int MaxDepth = 4;
    public const int MaxEntries = 32;
    public const int MaxString = 120;

    /// <summary>The values at stack indexes <paramref name="first"/> to <paramref name="last"/>,
    /// comma separated; the stack is left as it was.</summary>
    public static string Describe(IntPtr L, int first, int last, int maxLength = 2000)
    {
        var sb = new StringBuilder();
        for (int i = first; i <= last; i++)
        {
            if (i > first) sb.Append(", ");
            Append(sb, L, i, 0);
            // Length is tested between top-level values, so the builder can overshoot within one
            // value; the cut below then trims to exactly maxLength, without a marker.
            if (sb.Length > maxLength) break;
        }
        if (sb.Length > maxLength) sb.Length = maxLength;
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, IntPtr L, int idx, int depth)
    {
        // AppendTable passes -1 and -2, which would point at other slots once a nested walk pushes
        // its own key and value.
        idx = LuaNative.lua_absindex(L, idx);
        switch (LuaNative.lua_type(L, idx))
        {
            case LuaNative.TNIL: sb.Append("nil"); break;
            case LuaNative.TBOOLEAN: sb.Append(LuaNative.lua_toboolean(L, idx) != 0 ? "true" : "false"); break;
            case LuaNative.TNUMBER:
                if (LuaNative.lua_isinteger(L, idx) != 0) sb.Append(LuaNative.lua_tointegerx_(L, idx).ToString(CultureInfo.InvariantCulture));
                else sb.Append(LuaNative.lua_tonumberx_(L, idx).ToString("R", CultureInfo.InvariantCulture));
                break;
            case LuaNative.TSTRING: AppendString(sb, LuaNative.StringSpan(L, idx)); break;
            case LuaNative.TTABLE: AppendTable(sb, L, idx, depth); break;
            default: sb.Append('<').Append(TypeName(LuaNative.lua_type(L, idx))).Append('>'); break;
        }
    }

    private static void AppendTable(StringBuilder sb, IntPtr L, int idx, int depth)
    {
        // The walk needs room for a key and a value, plus a spare slot; if Lua cannot grow the
        // stack, the table is abbreviated like one too deep.
        if (depth >= MaxDepth || LuaNative.lua_checkstack(L, 3) == 0)
        {
            sb.Append("{...}");
            return;
        }
        sb.Append('{');
        int n = 0;
        // The key expected next in an unbroken run from 1: keys visited as 1, 2, 4 give { a, b,
        // [4] = c }.
        long next = 1;
        // A nil key starts the traversal; lua_next pops the key and pushes the next pair, or
        // pushes nothing at the end.
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, idx) != 0)
        {
            // Tested once a further entry has been fetched, so exactly 32 entries print without
            // the ellipsis. Leaving early means popping both key and value.
            if (n == MaxEntries)
            {
                sb.Append(", ...");
                LuaNative.lua_pop(L, 2);
                break;
            }
            sb.Append(n == 0 ? " " : ", ");
            // Array items in order are shown bare; other keys as name = or [key] =.
            if (LuaNative.lua_type(L, -2) == LuaNative.TNUMBER && LuaNative.lua_isinteger(L, -2) != 0 && LuaNative.lua_tointegerx_(L, -2) == next)
                next++;
            else
            {
                next = 0;
                AppendKey(sb, L, -2, depth);
                sb.Append(" = ");
            }
            Append(sb, L, -1, depth + 1);
            // Drops the value only; the key must stay on top for the next lua_next call.
            LuaNative.lua_pop(L, 1);
            n++;
        }
        sb.Append(n == 0 ? "}" : " }");
    }

    private static void AppendKey(StringBuilder sb, IntPtr L, int idx, int depth)
    {
        // The type is checked first because reading a number key as text through the Lua API can
        // convert it in place and confuse lua_next.
        if (LuaNative.lua_type(L, idx) == LuaNative.TSTRING)
        {
            var bytes = LuaNative.StringSpan(L, idx);
            if (IsName(bytes))
            {
                sb.Append(Encoding.UTF8.GetString(bytes));
                return;
            }
        }
        sb.Append('[');
        Append(sb, L, idx, depth + 1);
        sb.Append(']');
    }

    /// <summary>
    /// Bytes from 0x80 up fail the ASCII test, so such keys, like empty ones, take the bracketed,
    /// quoted form.
    /// </summary>
    private static bool IsName(ReadOnlySpan<byte> s)
    {
        if (s.Length == 0 || char.IsAsciiDigit((char)s[0])) return false;
        foreach (byte b in s)
            if (!(char.IsAsciiLetterOrDigit((char)b) || b == '_')) return false;
        return true;
    }

    private static void AppendString(StringBuilder sb, ReadOnlySpan<byte> s)
    {
        sb.Append('"');
        int shown = Math.Min(s.Length, MaxString);
        string text;
        // Strict decoding throws on invalid bytes instead of substituting characters. With 119
        // ASCII bytes before a two-byte é, the cut at 120 splits it, and the fallback prints its
        // first byte as \195.
        try { text = new UTF8Encoding(false, true).GetString(s[..shown]); }
        catch (DecoderFallbackException) { text = ""; }
        // Empty text means failed decoding unless no bytes were to be shown.
        if (text.Length > 0 || shown == 0)
        {
            foreach (char c in text)
            {
                if (c == '"' || c == '\\') sb.Append('\\').Append(c);
                else if (c == '\n') sb.Append("\\n");
                else if (c < ' ') sb.Append('\\').Append(((int)c).ToString(CultureInfo.InvariantCulture));
                else sb.Append(c);
            }
        }
        else
        {
            // Binary bytes (or a cut through a UTF-8 sequence): escaped one by one.
            for (int i = 0; i < shown; i++)
            {
                byte b = s[i];
                if (b == '"' || b == '\\') sb.Append('\\').Append((char)b);
                else if (b >= 0x20 && b < 0x7f) sb.Append((char)b);
                else sb.Append('\\').Append(b.ToString(CultureInfo.InvariantCulture));
            }
        }
        sb.Append('"');
        // Reports the full byte length, not the shown part: a 300-byte string ends in ..(300
        // bytes).
        if (s.Length > shown) sb.Append("..(").Append(s.Length.ToString(CultureInfo.InvariantCulture)).Append(" bytes)");
    }

    private static string TypeName(int t) => t switch
    {
        LuaNative.TFUNCTION => "function",
        LuaNative.TUSERDATA => "userdata",
        LuaNative.TLIGHTUSERDATA => "userdata",
        LuaNative.TTHREAD => "thread",
        _ => "value",
    };
}
