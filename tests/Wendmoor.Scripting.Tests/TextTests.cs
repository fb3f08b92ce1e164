using KeraLua;
using Wendmoor.Scripting;

namespace Wendmoor.Scripting.Tests;

/// <summary>Text that is not plain ASCII crosses between Lua and C# unchanged, on both allocators.</summary>
public class TextTests
{
    private const string Text = "héllo ünïcødé ✓ 中文 😀";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Script_error_text_and_strings_read_from_lua_keep_their_characters(bool systemAllocator)
    {
        using var env = new LuaEnv(systemAllocator: systemAllocator);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("error('" + Text + "', 0)"));
        Assert.Contains(Text, e.Message);

        env.L.PushString(Text);
        Assert.Equal(Text, LuaValues.ToStringRaw(env.L, -1));
        Assert.Equal(Text, env.L.ToString(-1, false));
        env.L.Pop(1);

        // a C function called from a coroutine sees the thread's own wrapper
        string? seen = null;
        LuaGlue.SetFunction(env.L, (int)LuaRegistry.Index, "qa.seen", s => { seen = Lua.FromIntPtr(s).ToString(1, false); return 0; });
        env.DoString("local f = debug.getregistry()['qa.seen'] coroutine.wrap(function() f('" + Text + "') end)()");
        Assert.Equal(Text, seen);
    }
}
