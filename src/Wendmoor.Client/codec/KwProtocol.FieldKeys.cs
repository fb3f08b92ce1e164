using Wendmoor.Scripting;

namespace Vorn;

/// <summary>
/// The field names of every message node as Lua strings, one table per Lua state: a decode stores
/// each field with a raw set under the string taken from it, instead of making Lua find the
/// interned string for a C string at every field. The state's table holds, at each node's
/// <see cref="KwProtocolMessageNode.KeySlot"/>, an array of that node's field names in definition
/// order (made at the node's first decode in the state). The registry keeps a Lua reference to
/// each state's table, known by the state's id (ids are never reused), and releases it when the
/// registry itself is collected; a closed state drops its table with everything else.
/// </summary>
public sealed partial class KwProtocol
{
    private readonly Lock m_FieldKeysLock = new();
    private (LuaStateData State, int Ref)[] m_FieldKeys = [];

    /// <summary>Pushes this state's table of field key tables and gives its stack index, or pushes
    /// nothing and gives 0 for a state without binding data (the decode then stores fields by
    /// their C-string names).</summary>
    internal int PushFieldKeys(IntPtr L)
    {
        LuaStateData? state = LuaStateData.Of(L);
        if (state == null) return 0;
        int reference = 0;
        foreach ((LuaStateData s, int r) in m_FieldKeys)
            if (s == state) { reference = r; break; }
        if (reference == 0)
        {
            LuaNative.lua_createtable(L, m_MessageList.Count, 0);
            reference = LuaNative.luaL_ref(L, LuaNative.REGISTRYINDEX);
            lock (m_FieldKeysLock)
            {
                var next = new (LuaStateData, int)[m_FieldKeys.Length + 1];
                int n = 0;
                // entries of closed states are dropped here, their tables went with the state
                foreach ((LuaStateData s, int r) e in m_FieldKeys)
                    if (e.s.Alive) next[n++] = e;
                next[n++] = (state, reference);
                m_FieldKeys = next[..n];
            }
        }
        LuaNative.lua_rawgeti(L, LuaNative.REGISTRYINDEX, reference);
        return LuaNative.lua_gettop(L);
    }

    /// <summary>Pushes the field name table of <paramref name="node"/> from the state's table at
    /// <paramref name="keys"/>, making it on first use.</summary>
    internal static void PushNodeKeys(IntPtr L, int keys, KwProtocolMessageNode node)
    {
        if (LuaNative.lua_rawgeti(L, keys, node.KeySlot) == LuaNative.TTABLE) return;
        LuaNative.lua_settop(L, -2);
        KwProtocolMessageField[] fields = node.FieldList;
        LuaNative.lua_createtable(L, fields.Length, 0);
        for (int i = 0; i < fields.Length; i++)
        {
            LuaNative.PushBytes(L, fields[i].NameUtf8);
            LuaNative.lua_rawseti(L, -2, i + 1);
        }
        LuaNative.lua_pushvalue(L, -1);
        LuaNative.lua_rawseti(L, keys, node.KeySlot);
    }

    ~KwProtocol()
    {
        foreach ((LuaStateData s, int r) in m_FieldKeys) s.Unref(r);
    }
}
