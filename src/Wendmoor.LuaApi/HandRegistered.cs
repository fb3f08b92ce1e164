/*
 * Describes in static data the part of the Lua reference that the class binder does not supply:
 * classes whose functions are registered by hand, and the globals the host sets or calls.
 * `LuaApiDocs.CheckHandRegistered` runs `ListingChunk` in a live environment with the full class
 * names as arguments, and compares the lines it returns with lines built from `Classes`. A
 * difference in either direction throws before anything is written. Only function names take part
 * in that comparison, so parameter, result and summary texts, and all of `Globals`, must be kept
 * right by hand. After the check, `Classes` goes into the `ApiView` that both writers receive.
 */
namespace Wendmoor.LuaApi;

/// <summary>One function of a hand-registered class: its parameters and results written as an
/// editor's annotations read them ("name: string, bytes: string"; "table?").</summary>
public sealed record HandFunction(string Name, string Parameters, string Results, string Summary);

/// <summary>A class whose functions are C functions registered by hand (the codec, RPC, map and
/// JSON classes): the class functions live in the class table, the methods on its objects.</summary>
public sealed record HandClass(string FullName, string Summary, HandFunction[] ClassFunctions, HandFunction[] Methods)
{
    /// <summary>
    /// Cuts at the last dot, so "GameLib.MapParser" (dot at index 7) gives "GameLib", and a name
    /// with more dots keeps all but its last part. `FullName` must contain a dot: without one
    /// `LastIndexOf` returns -1, and the range throws `ArgumentOutOfRangeException` as soon as the
    /// `ApiView` constructor collects the namespaces. `ApiView.HandIn` matches this text exactly
    /// against a namespace, which is how a hand-registered class ends up in the same group as bound
    /// types whose C# namespace is spelled the same, including its case.
    /// </summary>
    public string Namespace => FullName[..FullName.LastIndexOf('.')];
    /// <summary>
    /// The + 1 steps over the dot itself: for "GameLib.MapParser" the slice starts at 8 and gives
    /// "MapParser". Unlike `Namespace`, this does not fail on a name without a dot, because -1 + 1
    /// is 0 and the whole text comes back; a name ending in a dot gives an empty string. Lookups
    /// and sorting do not go by this short form: the check, the dictionary in `LuaApiDocs.Generate`
    /// and the `Name` that `ApiView.ClassesIn` returns all use `FullName`, so two classes in
    /// different namespaces may share a short name.
    /// </summary>
    public string Name => FullName[(FullName.LastIndexOf('.') + 1)..];
}

/// <summary>A global the host sets or calls.</summary>
public sealed record HostGlobal(string Name, string Parameters, string Results, string Summary, bool IsFunction = true);

/// <summary>What the reference says about the hand-registered classes and the host's globals. The
/// names are checked against a live environment: a function registered but not described here,
/// or described but not registered, stops the generator.</summary>
public static class HandRegistered
{
    /// <summary>
    /// Each full name must be unique, since `LuaApiDocs.Generate` keys a dictionary by it and a
    /// duplicate throws. The name also hides a bound type of the same name, and types nested under
    /// it, from the reference. It is pasted into Lua source between single quotes, so it must not
    /// contain one. Which list a function stands in matters: `JsonToTable` becomes
    /// "GameLib.JsonTool|class|JsonToTable", and moving it to `Methods` would report one line as
    /// undescribed and another as unregistered. A class without methods needs an empty array, not
    /// null, because the check loops over both lists.
    /// </summary>
    public static readonly HandClass[] Classes =
    {
        new("Vorn.KwProtocol",
            "The message schema registry. `Load` reads a schema blob and exports one table per message into the globals (for `P.Login.Req`: the global `P`, its `Login`, its `Req` with `Name`, `Gen`, `Decode`, `Encode`, and `OneOfMember_g`, `OneOf_g`, `Gen_g` per oneof group `g`).",
            new[] { new HandFunction("new", "", "Vorn.KwProtocol", "A new empty registry. Takes no arguments.") },
            new[]
            {
                new HandFunction("Load", "text: string", "boolean", "Loads a schema blob (Base64 text); true on success."),
                new HandFunction("Decode", "name: string, bytes: string", "table?", "Decodes message `name` from the bytes; nil when decoding failed."),
                new HandFunction("Encode", "name: string, value: table", "string?", "Encodes the table as message `name`; the bytes, or nil when encoding failed."),
                new HandFunction("Empty", "name: string", "table?", "The table decoding message `name` from no bytes gives (all defaults), or nil."),
            }),
        new("Vorn.RpcPacker",
            "Packs calls of a schema service's methods into RPC messages. `GetObject()` gives the method table; `methods:Login(context, args...)` packs the call and calls the callback with (context, message bytes).",
            new[] { new HandFunction("new", "protocol: Vorn.KwProtocol, name: string", "Vorn.RpcPacker", "A packer for service `name` of the registry.") },
            new[]
            {
                new HandFunction("GetObject", "", "table", "The method table: one function per method, called as `methods:Name(context, args...)`."),
                new HandFunction("SetCallback", "fn: fun(context: any, bytes: string)?", "", "The function each packed message goes to; nil clears it."),
                new HandFunction("GetVersion", "", "integer", "The service's version."),
                new HandFunction("GetInfo", "", "{ Index: integer, Name: string }[]", "One table per method, with its index and name."),
                new HandFunction("Release", "", "", "Forgets the service and frees the method table."),
            }),
        new("Vorn.RpcUnpacker",
            "Unpacks RPC messages of a schema service and calls the handler table's `dispatch(handler, context, methodIndex, args...)`.",
            new[] { new HandFunction("new", "protocol: Vorn.KwProtocol, name: string", "Vorn.RpcUnpacker", "An unpacker for service `name` of the registry.") },
            new[]
            {
                new HandFunction("SetObject", "handler: table", "", "The handler table; its `dispatch` function receives every message."),
                new HandFunction("Dispatch", "context: any, bytes: string", "boolean", "Unpacks one message and dispatches it; false when it could not be unpacked."),
                new HandFunction("GetVersion", "", "integer", "The service's version."),
                new HandFunction("GetInfo", "", "{ Index: integer, Name: string }[]", "One table per method, with its index and name."),
                new HandFunction("Release", "", "", "Forgets the service and frees the handler."),
            }),
        new("Vorn.ClientDispatcher",
            "Cuts received bytes into frames: the first frame is the handshake that sets the packet key, empty frames are pongs, data frames are descrambled and given to the unpacker.",
            new[] { new HandFunction("new", "", "Vorn.ClientDispatcher", "A new dispatcher. Takes no arguments.") },
            new[]
            {
                new HandFunction("SetRPCUnpacker", "unpacker: Vorn.RpcUnpacker", "", "The unpacker that receives the data frames."),
                new HandFunction("SetSender", "sender: Vorn.RPCServerIdSender", "", "The connection's sender (the handshake sets its packet key)."),
                new HandFunction("SetErrorHandle", "fn: fun(peerId: integer)?", "", "Called when a frame fails; nil clears it."),
                new HandFunction("SetPongCallback", "fn: fun(peerId: integer, handshake: boolean?)?", "", "Called for a pong (and with true for the handshake); nil clears it."),
                new HandFunction("DispatchData", "peerId: integer, data: string, length: integer", "", "Takes the first `length` bytes of `data` and handles every complete frame."),
                new HandFunction("Clear", "", "", "Drops all buffered bytes."),
                new HandFunction("Dispatch", "", "", "Does nothing."),
            }),
        new("Vorn.RPCServerIdSender",
            "Frames and scrambles outbound RPC messages of one connection.",
            new[] { new HandFunction("new", "", "Vorn.RPCServerIdSender", "A new sender. Takes no arguments.") },
            new[]
            {
                new HandFunction("SetPeerId", "peerId: integer", "", "The connection's peer id; 0 clears the packet id and key."),
                new HandFunction("SendWithHandle", "serverId: integer, bytes: string, callback: fun(frame: string)", "boolean", "Builds the frame and calls `callback` with its bytes (send them as one binary WebSocket message); true when the callback ran without error."),
            }),
        new("GameLib.MapParser",
            "Reads a scene-map file into a `GameLib.SceneMap`. Its registration sets the global `__VornVersion` to 1.1.",
            new[]
            {
                new HandFunction("new", "", "nil", "Always raises: the class has no objects."),
                new HandFunction("Parse", "map: GameLib.SceneMap, reader: UtilityTool.MemoryReader|string", "table?", "Fills `map` from the file and returns its header values, patterns (`id2BitData`) and decorations; nil for a wrong magic number."),
            },
            Array.Empty<HandFunction>()),
        new("GameLib.JsonTool",
            "JSON text to Lua tables.",
            new[] { new HandFunction("JsonToTable", "text: string?", "table?", "The table for a JSON object or array (member names that read as numbers become numeric keys); nil for empty text, another value kind, or text that is not JSON.") },
            Array.Empty<HandFunction>()),
    };

    /// <summary>Functions the host calls when the game defines them, and values it sets.</summary>
    public static readonly HostGlobal[] Globals =
    {
        new("errorHandler", "message: any", "string", "The message handler of every script call the host makes: turn the error into the text that is logged and shown (`debug.traceback(tostring(message), 2)` is a good body)."),
        new("OnEditorKeyDown", "code: integer", "", "Escape (27) or Return (13) went down this frame."),
        new("OnApplicationFocus", "focus: boolean", "", "The window gained or lost focus."),
        new("OnApplicationPause", "paused: boolean", "", "The window was minimised or restored."),
        new("OnApplicationQuit", "", "", "The program is quitting (called before `OnApplicationDestroy`)."),
        new("OnApplicationDestroy", "", "", "Last call before the environment is disposed."),
        new("print", "...: any", "", "Writes its arguments, separated by tabs, as one line to standard output."),
        new("loader__", "", "table<string, function>", "Module name to compiled chunk, filled by `GameLib.Tool.ScriptLoadbuffer`.", IsFunction: false),
        new("__VornVersion", "", "number", "The version of the hand-registered script interface (1.1).", IsFunction: false),
    };

    /// <summary>The Lua code that lists, for each hand-registered class, the functions of its class
    /// table and of its objects' method table, as "class|table|name" lines.</summary>
    public const string ListingChunk = @"
local out = {}
local reg = debug.getregistry()
for _, full in ipairs({...}) do
  local t = _G
  for part in string.gmatch(full, '[^%.]+') do t = type(t) == 'table' and rawget(t, part) or nil end
  if type(t) == 'table' then
    for k, v in pairs(t) do if type(v) == 'function' then out[#out + 1] = full .. '|class|' .. k end end
  end
  local mt = reg['wendmoor:' .. full]
  local index = type(mt) == 'table' and rawget(mt, '__index') or nil
  if type(index) == 'table' then
    for k, v in pairs(index) do if type(v) == 'function' then out[#out + 1] = full .. '|method|' .. k end end
  end
end
table.sort(out)
return table.concat(out, '\n')";
}
