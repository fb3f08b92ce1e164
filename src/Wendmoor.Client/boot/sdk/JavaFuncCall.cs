using System.Text.Json.Nodes;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Calls the Java method that a call object's "func" names on a Java object: with no
/// argument when "func" is the object's only member, else with the whole object as JSON text.</summary>
internal static class JavaFuncCall
{
    /// <summary>Log lines of one calling site, in the order they are written.</summary>
    public readonly record struct Logs(string Tips, string NoObject, string NoFunc, string Contains);

    public static void Call(AndroidJavaObject? target, JsonObject json, in Logs logs)
    {
        if (!Prepare(target, json, logs, out var func)) return;
        if (json.Count > 1) target!.Call(func, json.ToJsonString());
        else target!.Call(func);
    }

    public static string? CallReturn(AndroidJavaObject? target, JsonObject json, in Logs logs)
    {
        if (!Prepare(target, json, logs, out var func)) return null;
        return json.Count > 1 ? target!.Call<string>(func, json.ToJsonString()) : target!.Call<string>(func);
    }

    private static bool Prepare(AndroidJavaObject? target, JsonObject json, in Logs logs, out string func)
    {
        Debug.Log(logs.Tips);
        func = "";
        if (target == null)
        {
            Debug.LogError(logs.NoObject);
            return false;
        }
        var name = json == null ? null : SdkJson.Text(json, "func");
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogError(logs.NoFunc);
            return false;
        }
        Debug.Log(logs.Contains);
        func = name;
        return true;
    }
}
