namespace Vorn;

/// <summary>Loading a schema blob into the registry.</summary>
public sealed partial class KwProtocol
{
    /// <summary>Loads a schema blob (Base64 text), exporting each message node to the scripts.
    /// Text that is not Base64 raises a format error; a structural error in the decoded schema fails
    /// an assertion (raises), keeping what was added before it.</summary>
    public bool Load(IntPtr L, string data)
    {
        byte[] bytes = Convert.FromBase64String(data);
        CoreProtocol ??= InitCoreProtocol();
        int top = LuaApi.lua_gettop(L);
        try
        {
            if (!CoreProtocol.Decode(L, "KwProtocol", new KwSimpleReader(bytes)))
            {
                CodecLog.Info("KwProtocol:load core protocol error");
                return false;
            }
            int root = LuaApi.lua_gettop(L);
            LuaApi.lua_getfield(L, root, "Nodes");
            int nodes = LuaApi.lua_gettop(L);
            long n = (long)LuaApi.lua_rawlen(L, nodes);
            for (long i = 1; i <= n; i++)
            {
                CodecAsserts.Assert(LuaApi.lua_rawgeti(L, nodes, i) == LuaApi.TTABLE, "schema node " + i + " is not a table");
                LoadNode(L, LuaApi.lua_gettop(L));
                LuaApi.lua_settop(L, nodes);
            }
            LuaApi.lua_getfield(L, root, "Rpcs");
            LoadServices(L, LuaApi.lua_gettop(L));
            Build();
            return true;
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private void LoadNode(IntPtr L, int entry)
    {
        string fullName = RequireString(L, entry, "FullName");
        if (GetBoolean(L, entry, "IsEnum", exactTrue: true))
        {
            AddNode(new KwProtocolEnumNode(fullName));
            return;
        }
        var node = new KwProtocolMessageNode(fullName);
        AddNode(node);
        LuaApi.lua_getfield(L, entry, "Fields");
        int fields = LuaApi.lua_gettop(L);
        CodecAsserts.Assert(LuaApi.lua_type(L, fields) == LuaApi.TTABLE, "Fields of " + fullName + " is not a table");
        long n = (long)LuaApi.lua_rawlen(L, fields);
        for (long i = 1; i <= n; i++)
        {
            CodecAsserts.Assert(LuaApi.lua_rawgeti(L, fields, i) == LuaApi.TTABLE, "field " + i + " of " + fullName + " is not a table");
            int f = LuaApi.lua_gettop(L);
            var field = new KwProtocolMessageField
            {
                Name = RequireString(L, f, "Name"),
                Type = OptionalString(L, f, "Type"),
                MapTo = OptionalString(L, f, "MapTo"),
                Order = (int)RequireInteger(L, f, "Order"),
                Repeated = GetBoolean(L, f, "Repeated", exactTrue: false),
                OneOf = OptionalString(L, f, "OneOfName"),
                IsOneOf = GetBoolean(L, f, "IsOneOf", exactTrue: false),
            };
            if (field.IsOneOf) field.Type = null;
            node.AddField(field);
            LuaApi.lua_settop(L, fields);
        }
        LuaApi.lua_settop(L, fields - 1);
        ExportNodeToLua(L, this, node);
    }

    private void LoadServices(IntPtr L, int rpcs)
    {
        CodecAsserts.Assert(LuaApi.lua_type(L, rpcs) == LuaApi.TTABLE, "Rpcs is not a table");
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, rpcs) != 0)
        {
            CodecAsserts.Assert(LuaApi.lua_type(L, -2) == LuaApi.TSTRING, "RPC service key is not a string");
            CodecAsserts.Assert(LuaApi.lua_type(L, -1) == LuaApi.TTABLE, "RPC service value is not a table");
            string name = LuaApi.ToManagedString(L, -2)!;
            int info = LuaApi.lua_gettop(L);
            var define = new KwRPCDefine { Name = name, ShortName = ShortNameOf(name) };
            AddRPCDefine(name, define);
            define.Version = (int)RequireInteger(L, info, "Version");
            LuaApi.lua_getfield(L, info, "Infos");
            int infos = LuaApi.lua_gettop(L);
            CodecAsserts.Assert(LuaApi.lua_type(L, infos) == LuaApi.TTABLE, "Infos of " + name + " is not a table");
            long n = (long)LuaApi.lua_rawlen(L, infos);
            for (long i = 1; i <= n; i++)
            {
                CodecAsserts.Assert(LuaApi.lua_rawgeti(L, infos, i) == LuaApi.TTABLE, "method " + i + " of " + name + " is not a table");
                define.AddMethod(ReadMethod(L, LuaApi.lua_gettop(L)));
                LuaApi.lua_settop(L, infos);
            }
            LuaApi.lua_settop(L, info - 1);
        }
    }

    private static KwRPCMethod ReadMethod(IntPtr L, int m)
    {
        var method = new KwRPCMethod
        {
            Name = RequireString(L, m, "Name"),
            ProtocolId = unchecked((uint)RequireInteger(L, m, "Index")),
            Fields = OptionalString(L, m, "Descriptor") ?? "",
            FieldTypes = OptionalString(L, m, "Type") ?? "",
        };
        LuaApi.lua_getfield(L, m, "Extensions");
        int ext = LuaApi.lua_gettop(L);
        if (LuaApi.lua_type(L, ext) == LuaApi.TTABLE)
        {
            long n = (long)LuaApi.lua_rawlen(L, ext);
            for (long i = 1; i <= n; i++)
            {
                CodecAsserts.Assert(LuaApi.lua_rawgeti(L, ext, i) == LuaApi.TSTRING, "extension " + i + " of " + method.Name + " is not a string");
                method.ObjectInfos.Add(new KwObjectInfo { Name = LuaApi.ToManagedString(L, -1)! });
                LuaApi.lua_settop(L, ext);
            }
        }
        LuaApi.lua_settop(L, ext - 1);
        return method;
    }

    private static string RequireString(IntPtr L, int t, string key)
    {
        bool ok = LuaApi.lua_getfield(L, t, key) == LuaApi.TSTRING;
        string? s = ok ? LuaApi.ToManagedString(L, -1) : null;
        LuaApi.lua_settop(L, -2);
        CodecAsserts.Assert(ok, "schema value " + key + " is not a string");
        return s!;
    }

    private static string? OptionalString(IntPtr L, int t, string key)
    {
        int type = LuaApi.lua_getfield(L, t, key);
        string? s = type == LuaApi.TSTRING ? LuaApi.ToManagedString(L, -1) : null;
        LuaApi.lua_settop(L, -2);
        CodecAsserts.Assert(type is LuaApi.TSTRING or LuaApi.TNIL, "schema value " + key + " is not a string");
        return s;
    }

    private static unsafe long RequireInteger(IntPtr L, int t, string key)
    {
        LuaApi.lua_getfield(L, t, key);
        bool ok = LuaApi.lua_isinteger(L, -1) != 0;
        long v = ok ? LuaApi.lua_tointegerx(L, -1, null) : 0;
        LuaApi.lua_settop(L, -2);
        CodecAsserts.Assert(ok, "schema value " + key + " is not an integer");
        return v;
    }

    private static unsafe bool GetBoolean(IntPtr L, int t, string key, bool exactTrue)
    {
        LuaApi.lua_getfield(L, t, key);
        bool v = exactTrue ? LuaApi.lua_type(L, -1) == LuaApi.TBOOLEAN && LuaApi.lua_toboolean(L, -1) != 0 : LuaApi.lua_toboolean(L, -1) != 0;
        LuaApi.lua_settop(L, -2);
        return v;
    }
}
