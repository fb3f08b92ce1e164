namespace Wendmoor.Scripting;

/// <summary>A custom module loader: the bytes of the module's source, or null to let the next
/// loader try. It may change <paramref name="name"/> (the chunk is then named after the new name).</summary>
public delegate byte[]? LuaLoader(ref string name);
