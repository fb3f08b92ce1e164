/*
 * Exercises the tool functions partly through Lua and partly by direct calls, with a TestWorld
 * that captures the log and runs routines. Each test gets its own Lua environment and a fresh
 * temporary folder that stands in as the streaming-assets path. That path is static, so the old
 * value is saved before the constructor changes it and restored in Dispose.
 */
using System.Text.Json.Nodes;
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Scripting;
using GameTool = GameLib.Tool;

namespace Wendmoor.Client.Tests.ScriptTool;

/// <summary>The utilities as scripts see them: JSON to tables, pictures from the streaming-assets
/// folder, the touch pass and the inert web hooks.</summary>
public sealed class ToolScriptTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly TestWorld _host = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "wm-tool-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the temporary folder replaced it.
    /// </summary>
    private readonly string _oldStreaming = Application.streamingAssetsPath;

    public ToolScriptTests()
    {
        ScriptBindings.Install(_env);
        Directory.CreateDirectory(_dir);
        Application.streamingAssetsPath = _dir;
    }

    public void Dispose()
    {
        Application.streamingAssetsPath = _oldStreaming;
        _env.Dispose();
        _host.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void JSON_becomes_tables_with_numeric_keys_typed_numbers_and_holes_for_nulls()
    {
        // Keys that read as numbers become numeric, so "1" is found at t[1] and "2.5" at t[2.5].
        // Arrays start at 1, and a null leaves a hole without shifting what follows: [1, null, 3]
        // keeps 3 at index 3. The value of "big" is 2^53 + 1, which a double cannot hold, so it
        // shows that whole numbers stay integers.
        var r = _env.DoString("""
            local J = GameLib.JsonTool
            local t = J.JsonToTable('{"1": "a", "b": [true, 2], "2.5": 1.5, "n": null, "big": 9007199254740993, "o": {"k": [1, null, 3]}}')
            return t[1], t.b[1], t.b[2], math.type(t.b[2]), t[2.5], math.type(t[2.5]), t.n, t.big,
                t.o.k[1], t.o.k[2], t.o.k[3], J.JsonToTable(nil), J.JsonToTable(''), J.JsonToTable('{bad'), J.JsonToTable('[[]]')[1] ~= nil
            """);
        Assert.Equal(new object?[] { "a", true, 2L, "integer", 1.5, "float", null, 9007199254740993L, 1L, null, 3L, null, null, null, true }, r);
        Assert.Contains(_host.Errors, e => e.StartsWith("JsonTool.JsonToTable: the text is not JSON", StringComparison.Ordinal));
        // Unlike nil or malformed text, which give nil, an argument of the wrong type raises a
        // script error.
        var e = Assert.ThrowsAny<Exception>(() => _env.DoString("GameLib.JsonTool.JsonToTable({})"));
        Assert.Contains("argument 1 must be a string", e.Message);
    }

    [Fact]
    public void Scripts_reach_the_tool_the_memory_figures_and_the_inert_web_hooks()
    {
        // The two WX calls return nothing to check; they pass if they raise no error.
        var r = _env.DoString("""
            local T = GameLib.Tool
            T.WXReportScene(1009, 25)
            T.WXNavigateToMiniProgram('app', 'path', 3)
            return T.FormatToString(''), T.GetWebPlatform(), T.GetBundleNumberInMemory(), T.invalidX,
                GameLib.MemoryUtil.GetProcessMemory() > 0, T.IsObjectNull(nil), T.GetProcessorTypeInt() >= 1
            """);
        Assert.Equal(new object?[] { "d41d8cd98f00b204e9800998ecf8427e", "", 0L, -100000.0, true, true, true }, r);
        var go = new GameObject("gone");
        Assert.False(GameTool.IsObjectNull(go));
        EngineObject.DestroyImmediate(go);
        // The C# reference is still there after the destroy, yet the object must now be reported
        // as null.
        Assert.True(GameTool.IsObjectNull(go));
    }

    /// <summary>
    /// Used by one test alone, so its count can be checked exactly: three made and one destroyed
    /// leaves 2. Counts of shared types are matched by prefix only.
    /// </summary>
    private sealed class DiagnosticsProbe : EngineObject { }

    [Fact]
    public void The_diagnostics_list_each_engine_object_type_and_both_managers()
    {
        var probes = new[] { new DiagnosticsProbe(), new DiagnosticsProbe(), new DiagnosticsProbe() };
        EngineObject.DestroyImmediate(probes[1]);
        var go = new GameObject("probe");
        _env.DoString("GameLib.Tool.PrintEngineMemoryInfo() GameLib.Tool.PrintManagerInfo()");
        var lines = _host.Lines.Select(l => l.Text).ToList();
        Assert.Contains(lines, l => l.StartsWith("AssetBundle count ", StringComparison.Ordinal));
        Assert.Contains("DiagnosticsProbe count 2", lines);
        Assert.Contains(lines, l => l.StartsWith("GameObject count ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("ResManager s_BundleLoaders:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("EffectManager pool:", StringComparison.Ordinal));
        // Keeps the probes reachable up to here, so the count of 2 cannot depend on when the
        // garbage collector runs.
        GC.KeepAlive(probes);
        EngineObject.DestroyImmediate(go);
        // Destroys the effect manager's object too, so it does not outlive this test.
        EngineObject.DestroyImmediate(EffectManager.inst.gameObject);
    }

    [Fact]
    public void Pictures_load_from_the_streaming_assets_folder_and_failures_give_null()
    {
        File.WriteAllBytes(Path.Combine(_dir, "bg.png"), Texture2D.FromRgba(3, 2, new byte[3 * 2 * 4]).EncodeToPNG());
        File.WriteAllText(Path.Combine(_dir, "bad.png"), "not a picture");
        var got = new Dictionary<string, Texture2D?>();
        // The callback runs for failures as well, with null, so all three names end up as keys and
        // the wait below can finish.
        foreach (var name in new[] { "bg.png", "bad.png", "missing.png" })
            RoutineManager.Inst.StartRoutine(GameTool.LoadTexture2dFromStreamingAssets(name, t => got[name] = t));
        _host.RunUntil(() => got.Count == 3, "the three pictures");
        Assert.Equal(3, got["bg.png"]!.width);
        Assert.Null(got["bad.png"]);
        Assert.Null(got["missing.png"]);
        // The undecodable file is logged as an error, while the missing one fails earlier, at the
        // request, with its own line.
        Assert.Contains(_host.Errors, e => e.StartsWith("LoadTexture2dFromStreamingAssets error:", StringComparison.Ordinal));
        Assert.Contains(_host.Lines, l => l.Text.StartsWith("LoadTexture2dFromStreamingAssets SendWebRequest imgName: missing.png error:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_touch_pass_counts_the_framework_types_and_ends_untouched()
    {
        GameTool.Touch();
        Assert.False(GameTool.isTouching);
        Assert.Contains(_host.Lines, l => l.Text.StartsWith("type count ", StringComparison.Ordinal));
        // A type without the __OnTouch__ member is only noted in the log; it must not count as an
        // error.
        Assert.Contains(_host.Lines, l => l.Text == "type GameLib.LangManager can not find __OnTouch__");
        Assert.Empty(_host.Errors);
    }
}
