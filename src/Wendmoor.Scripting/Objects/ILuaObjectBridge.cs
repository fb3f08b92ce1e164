using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>How C# objects other than plain values cross into Lua: the binder of generated class
/// views implements this; without one an object becomes opaque userdata.</summary>
public interface ILuaObjectBridge
{
    /// <summary>Pushes <paramref name="obj"/> (never null, never a plain value) onto the stack.</summary>
    void Push(Lua L, object obj);

    /// <summary>Converts the Lua value at <paramref name="index"/> to <paramref name="type"/>;
    /// false when it cannot.</summary>
    bool TryConvert(Lua L, int index, Type type, out object? value);
}
