/*
 * Checks how integers, byte strings, objects and functions pass between C# and Lua. Each test
 * makes its own LuaEnv; the first three work through the Lua stack, where -1 is the top value and
 * -2 the one below, so the order of pushes decides what an assertion reads.
 */
using KeraLua;
using Wendmoor.Scripting;

namespace Wendmoor.Scripting.Tests;

public class ValueTests
{
    /// <summary>
    /// Reads cut to the low bits instead of failing: 0x1_0000_0005 read as an int gives 5.
    /// </summary>
    [Theory]
    [InlineData(-1L, -1, uint.MaxValue, ulong.MaxValue)]
    [InlineData(0x1_0000_0005L, 5, 5u, 0x1_0000_0005UL)]
    [InlineData(long.MinValue, 0, 0u, 0x8000_0000_0000_0000UL)]
    public void Narrow_reads_take_the_low_bits(long lua, int i32, uint u32, ulong u64)
    {
        using var env = new LuaEnv();
        env.L.PushInteger(lua);
        Assert.Equal(i32, LuaValues.ToInt32(env.L, -1));
        Assert.Equal(u32, LuaValues.ToUInt32(env.L, -1));
        Assert.Equal(u64, LuaValues.ToUInt64(env.L, -1));
        // The way back must give the same Lua integer, so ulong.MaxValue returns as -1.
        LuaValues.PushUInt64(env.L, u64);
        Assert.True(env.L.RawEqual(-1, -2));
    }

    [Fact]
    public void Byte_strings_cross_without_decoding()
    {
        using var env = new LuaEnv();
        var bytes = new byte[] { 0, 0xFF, 0xC3, 0x28, 10 };
        // Offset 1 and count 3 pick FF C3 28, which is not valid UTF-8 and would change if decoded
        // as text.
        LuaValues.PushBytes(env.L, bytes, 1, 3);
        Assert.Equal(3L, env.L.RawLen(-1));
        Assert.Equal(new byte[] { 0xFF, 0xC3, 0x28 }, LuaValues.ToBytes(env.L, -1));
    }

    [Fact]
    public void Objects_keep_identity_and_free_their_slot_when_collected()
    {
        using var env = new LuaEnv();
        var obj = new object();
        LuaObjects.Push(env.L, obj, "Thing");
        LuaObjects.Push(env.L, obj, "Thing");
        Assert.True(env.L.RawEqual(-1, -2));
        Assert.Same(obj, LuaObjects.Get(env.L, -1));
        Assert.Equal("Thing", LuaObjects.ClassOf(env.L, -1));
        Assert.Equal(1, env.Data.Objects.Count);
        // Drops both stack references, without which the collector could not free the slot.
        env.L.SetTop(0);
        env.FullGc();
        env.FullGc();
        Assert.Equal(0, env.Data.Objects.Count);
    }

    [Fact]
    public void Script_functions_call_protected_and_fail_safe_after_dispose()
    {
        var env = new LuaEnv();
        var f = (ScriptFunction)env.DoString("return function(a, b) if b == 0 then error('div by zero', 0) end return a // b, 'ok' end")[0]!;
        // Lua's // floors, and on two integers stays an integer: 7 // 2 gives 3L.
        Assert.Equal(new object?[] { 3L, "ok" }, f.Call(7, 2));
        Assert.Equal("div by zero", Assert.Throws<LuaScriptException>(() => f.Call(1, 0)).Message);
        env.Dispose();
        Assert.False(f.IsValid);
        Assert.Throws<ObjectDisposedException>(() => f.Call(1, 1));
        // Disposing a function whose environment is already gone must not throw.
        f.Dispose();
    }
}
