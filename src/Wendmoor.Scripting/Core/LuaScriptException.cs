namespace Wendmoor.Scripting;

/// <summary>A Lua error raised while C# ran a chunk or called a script function; the message is the
/// error text (as the message handler produced it).</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message) : base(message) { }
}
