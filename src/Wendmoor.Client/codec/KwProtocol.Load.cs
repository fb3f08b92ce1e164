/*
 * Turns a schema blob into registry entries by decoding it with the built-in core protocol into a
 * Lua table and then walking that table. Load handles the nodes first, then the RPC services, and
 * calls Build last. LoadNode registers a message or enum and exports messages to the scripts,
 * while LoadServices and ReadMethod fill the RPC definitions. The small readers at the end fetch
 * one typed value each and leave the stack as they found it, so the walkers can rely on absolute
 * stack indices.
 */
using Wendmoor.Scripting;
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
        // Created by the first load that needs it and reused after that.
        CoreProtocol ??= InitCoreProtocol();
        int top = LuaNative.lua_gettop(L);
        try
        {
            if (!CoreProtocol.Decode(L, "KwProtocol", new KwSimpleReader(bytes)))
            {
                CodecLog.Info("KwProtocol:load core protocol error");
                return false;
            }
            // A successful decode leaves the schema table on top. Its absolute index stays valid
            // while more values are pushed above it.
            int root = LuaNative.lua_gettop(L);
            LuaNative.lua_getfield(L, root, "Nodes");
            int nodes = LuaNative.lua_gettop(L);
            long n = (long)LuaNative.lua_rawlen(L, nodes);
            for (long i = 1; i <= n; i++)
            {
                // The argument also pushes the entry that the next line uses, so this call does
                // more than check.
                CodecAsserts.Assert(LuaNative.lua_rawgeti(L, nodes, i) == LuaNative.TTABLE, "schema node " + i + " is not a table");
                LoadNode(L, LuaNative.lua_gettop(L));
                LuaNative.lua_settop(L, nodes);
            }
            LuaNative.lua_getfield(L, root, "Rpcs");
            LoadServices(L, LuaNative.lua_gettop(L));
            // Comes after the nodes and services of the blob are registered. A failed assertion
            // above skips it, though the entries added so far remain.
            Build();
            return true;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    private void LoadNode(IntPtr L, int entry)
    {
        string fullName = RequireString(L, entry, "FullName");
        // Only a real boolean true makes an enum. Enums have no fields read and get no script
        // table.
        if (GetBoolean(L, entry, "IsEnum", exactTrue: true))
        {
            AddNode(new KwProtocolEnumNode(fullName));
            return;
        }
        var node = new KwProtocolMessageNode(fullName);
        // Must precede the export at the end, which looks the node up in the registry's message
        // list and asserts that it is there.
        AddNode(node);
        LuaNative.lua_getfield(L, entry, "Fields");
        int fields = LuaNative.lua_gettop(L);
        CodecAsserts.Assert(LuaNative.lua_type(L, fields) == LuaNative.TTABLE, "Fields of " + fullName + " is not a table");
        long n = (long)LuaNative.lua_rawlen(L, fields);
        for (long i = 1; i <= n; i++)
        {
            CodecAsserts.Assert(LuaNative.lua_rawgeti(L, fields, i) == LuaNative.TTABLE, "field " + i + " of " + fullName + " is not a table");
            int f = LuaNative.lua_gettop(L);
            // Type, MapTo and OneOf stay null when absent, while a missing Name or Order fails the
            // load.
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
            // A oneof group entry holds no value of its own. Its members are separate fields that
            // name the group in OneOf, so a type given for the group is dropped.
            if (field.IsOneOf) field.Type = null;
            node.AddField(field);
            LuaNative.lua_settop(L, fields);
        }
        LuaNative.lua_settop(L, fields - 1);
        ExportNodeToLua(L, this, node);
    }

    private void LoadServices(IntPtr L, int rpcs)
    {
        CodecAsserts.Assert(LuaNative.lua_type(L, rpcs) == LuaNative.TTABLE, "Rpcs is not a table");
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, rpcs) != 0)
        {
            // Checked before the conversion below, which would turn a number key into a string in
            // place and break the lua_next traversal.
            CodecAsserts.Assert(LuaNative.lua_type(L, -2) == LuaNative.TSTRING, "RPC service key is not a string");
            CodecAsserts.Assert(LuaNative.lua_type(L, -1) == LuaNative.TTABLE, "RPC service value is not a table");
            string name = LuaNative.ToManagedString(L, -2)!;
            int info = LuaNative.lua_gettop(L);
            var define = new KwRPCDefine { Name = name, ShortName = ShortNameOf(name) };
            // Registered before its version and methods are read, so a later assertion failure
            // leaves the define with what it had received by then.
            AddRPCDefine(name, define);
            define.Version = (int)RequireInteger(L, info, "Version");
            LuaNative.lua_getfield(L, info, "Infos");
            int infos = LuaNative.lua_gettop(L);
            CodecAsserts.Assert(LuaNative.lua_type(L, infos) == LuaNative.TTABLE, "Infos of " + name + " is not a table");
            long n = (long)LuaNative.lua_rawlen(L, infos);
            for (long i = 1; i <= n; i++)
            {
                CodecAsserts.Assert(LuaNative.lua_rawgeti(L, infos, i) == LuaNative.TTABLE, "method " + i + " of " + name + " is not a table");
                define.AddMethod(ReadMethod(L, LuaNative.lua_gettop(L)));
                LuaNative.lua_settop(L, infos);
            }
            // Removes the service table and all above it but keeps the key, which lua_next needs
            // to find the next service.
            LuaNative.lua_settop(L, info - 1);
        }
    }

    private static KwRPCMethod ReadMethod(IntPtr L, int m)
    {
        // The index keeps its low 32 bits: -1 becomes 4294967295. A missing Descriptor or Type
        // becomes an empty string.
        var method = new KwRPCMethod
        {
            Name = RequireString(L, m, "Name"),
            ProtocolId = unchecked((uint)RequireInteger(L, m, "Index")),
            Fields = OptionalString(L, m, "Descriptor") ?? "",
            FieldTypes = OptionalString(L, m, "Type") ?? "",
        };
        LuaNative.lua_getfield(L, m, "Extensions");
        int ext = LuaNative.lua_gettop(L);
        // Extensions are optional, so anything but a table counts as none. Inside a table, each
        // element must be a string.
        if (LuaNative.lua_type(L, ext) == LuaNative.TTABLE)
        {
            long n = (long)LuaNative.lua_rawlen(L, ext);
            for (long i = 1; i <= n; i++)
            {
                CodecAsserts.Assert(LuaNative.lua_rawgeti(L, ext, i) == LuaNative.TSTRING, "extension " + i + " of " + method.Name + " is not a string");
                method.ObjectInfos.Add(new KwObjectInfo { Name = LuaNative.ToManagedString(L, -1)! });
                LuaNative.lua_settop(L, ext);
            }
        }
        LuaNative.lua_settop(L, ext - 1);
        return method;
    }

    private static string RequireString(IntPtr L, int t, string key)
    {
        bool ok = LuaNative.lua_getfield(L, t, key) == LuaNative.TSTRING;
        // Copied to a managed string before the pop, since Lua may free the string once nothing
        // refers to it. The pop then comes before the assertion, so a failure leaves no stray
        // value.
        string? s = ok ? LuaNative.ToManagedString(L, -1) : null;
        LuaNative.lua_settop(L, -2);
        CodecAsserts.Assert(ok, "schema value " + key + " is not a string");
        return s!;
    }

    private static string? OptionalString(IntPtr L, int t, string key)
    {
        int type = LuaNative.lua_getfield(L, t, key);
        string? s = type == LuaNative.TSTRING ? LuaNative.ToManagedString(L, -1) : null;
        LuaNative.lua_settop(L, -2);
        // Only a missing value gives null; a number or table under the key fails the load.
        CodecAsserts.Assert(type is LuaNative.TSTRING or LuaNative.TNIL, "schema value " + key + " is not a string");
        return s;
    }

    private static unsafe long RequireInteger(IntPtr L, int t, string key)
    {
        LuaNative.lua_getfield(L, t, key);
        // Accepts only Lua's integer subtype: 3 passes, but 3.0 and the string "3" fail.
        bool ok = LuaNative.lua_isinteger(L, -1) != 0;
        long v = ok ? LuaNative.lua_tointegerx(L, -1, null) : 0;
        LuaNative.lua_settop(L, -2);
        CodecAsserts.Assert(ok, "schema value " + key + " is not an integer");
        return v;
    }

    private static unsafe bool GetBoolean(IntPtr L, int t, string key, bool exactTrue)
    {
        LuaNative.lua_getfield(L, t, key);
        // Without exactTrue, Lua's own truth rule applies: nil and false are false, while 0 and
        // the empty string are true. A value of 1 thus marks a field as repeated but doesn't make
        // a node an enum.
        bool v = exactTrue ? LuaNative.lua_type(L, -1) == LuaNative.TBOOLEAN && LuaNative.lua_toboolean(L, -1) != 0 : LuaNative.lua_toboolean(L, -1) != 0;
        LuaNative.lua_settop(L, -2);
        return v;
    }
}
