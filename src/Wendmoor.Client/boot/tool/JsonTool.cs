using System.Globalization;
using System.Text.Json;
using KeraLua;
using Wendmoor.Engine;
using Wendmoor.Scripting;

namespace GameLib;

/// <summary>JSON to Lua tables. Scripts call <c>GameLib.JsonTool.JsonToTable(text)</c>, a function
/// installed by <see cref="Register"/> that builds the table straight on the Lua stack.</summary>
public static class JsonTool
{
    public const string ClassName = "GameLib.JsonTool";

    /// <summary>Installs <c>GameLib.JsonTool.JsonToTable</c> into the environment.</summary>
    public static void Register(IntPtr state)
    {
        var L = Lua.FromIntPtr(state);
        int top = L.GetTop();
        LuaNamespaces.PushTable(L, ClassName);
        LuaGlue.SetFunction(L, -1, "JsonToTable", LuaJsonToTable);
        L.SetTop(top);
    }

    /// <summary>Pushes the table for the JSON text <paramref name="json"/>, or nil for null or empty
    /// text, a value that is not an object or array, or text that is not JSON (logged).</summary>
    internal static void PushTable(Lua L, string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            L.PushNil();
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            using var pause = LuaCollectorPause.Begin(L.Handle, json.Length);
            PushTable(L, doc.RootElement);
        }
        catch (JsonException e)
        {
            Debug.LogError("JsonTool.JsonToTable: the text is not JSON: " + e.Message);
            L.PushNil();
        }
    }

    /// <summary>Pushes the table for an object or array element; nil for any other kind. Arrays fill
    /// 1, 2, … (a null element leaves its index empty); member names that read as numbers become
    /// numeric keys; null members are skipped.</summary>
    internal static void PushTable(Lua L, JsonElement element)
    {
        if (!L.CheckStack(4)) throw new InvalidOperationException("JsonTool.JsonToTable: the Lua stack is full");
        switch (element.ValueKind)
        {
            case JsonValueKind.Array:
                L.CreateTable(element.GetArrayLength(), 0);
                long index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    index++;
                    if (!PushValue(L, item)) continue;
                    L.RawSetInteger(-2, index);
                }
                break;
            case JsonValueKind.Object:
                L.NewTable();
                foreach (var member in element.EnumerateObject())
                {
                    PushKey(L, member.Name);
                    if (!PushValue(L, member.Value))
                    {
                        L.Pop(1);
                        continue;
                    }
                    L.RawSet(-3);
                }
                break;
            default:
                L.PushNil();
                break;
        }
    }

    private static void PushKey(Lua L, string name)
    {
        if (double.TryParse(name, NumberStyles.Float, CultureInfo.InvariantCulture, out double number) && double.IsFinite(number))
        {
            if (number == Math.Floor(number) && number >= long.MinValue && number < 9.2233720368547758E18) L.PushInteger((long)number);
            else L.PushNumber(number);
        }
        else
        {
            L.PushString(name);
        }
    }

    /// <summary>Pushes a member or element value; false (nothing pushed) for null.</summary>
    private static bool PushValue(Lua L, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return false;
            case JsonValueKind.String:
                L.PushString(value.GetString());
                return true;
            case JsonValueKind.True:
                L.PushBoolean(true);
                return true;
            case JsonValueKind.False:
                L.PushBoolean(false);
                return true;
            case JsonValueKind.Number:
                if (value.TryGetInt64(out long integer)) L.PushInteger(integer);
                else L.PushNumber(value.GetDouble());
                return true;
            default:
                PushTable(L, value);
                return true;
        }
    }

    private static int LuaJsonToTable(IntPtr state)
    {
        var L = Lua.FromIntPtr(state);
        var type = L.Type(1);
        if (type is not (LuaType.String or LuaType.Nil or LuaType.None))
            throw new ArgumentException("JsonTool.JsonToTable: argument 1 must be a string");
        string? text = type == LuaType.String ? System.Text.Encoding.UTF8.GetString(LuaValues.ToBytes(L, 1)!) : null;
        L.SetTop(0);
        PushTable(L, text);
        return 1;
    }
}
