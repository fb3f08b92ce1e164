/*
 * Checks the static shortcuts of CSTypeTool, partly from C# and partly from Lua under the name
 * Vorn.CSTypeTool. Each test gets a fresh TestWorld, which supplies the engine and collects log
 * lines, and a fresh LuaEnv on which the constructor installs the bindings before any script runs.
 * Eval turns one Lua expression into a C# value, while longer scripts go through DoString and
 * leave their results in engine objects or the log. The frame time and the time scale are static,
 * so the tests that change them must put them back.
 */
using System.Numerics;
using GameLib;
using Vorn;
using Wendmoor.Engine;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.Transport;

/// <summary>The script-facing shortcuts, called the way scripts call them (through the class view).</summary>
public sealed class CSTypeToolTests : IDisposable
{
    private readonly TestWorld _host = new();
    private readonly LuaEnv _env = new();

    public CSTypeToolTests() => ScriptBindings.Install(_env);

    public void Dispose()
    {
        // The prefix is held statically by CSTypeTool and would outlive this instance, so the
        // value set by the log test has to be cleared here.
        CSTypeTool.SetFrameTime("");
        _env.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Returns the first result, converted from Lua: a Lua integer arrives as long and a Lua float
    /// as double, hence the 0.0 and 450L forms in the assertions.
    /// </summary>
    private object? Eval(string expr) => _env.DoString("return " + expr)[0];

    [Fact]
    public void Log_members_prefix_the_frame_time_and_write_at_their_level()
    {
        CSTypeTool.SetFrameTime("12:00");
        _env.DoString("""
            local CS = Vorn.CSTypeTool
            CS.Debug_Log("plain")
            CS.Debug_LogFormat("{0} and {1}", 1, "two")
            CS.Debug_LogWarn("careful")
            CS.Debug_LogWarnFormat("{0}%", 50)
            CS.Debug_LogError("broken")
            CS.Debug_LogErrorFormat("json {\"a\":1} {0}", "x")
            """);
        // The last entry keeps its {0}: the braces around "a" do not form a valid format item, so
        // the text is logged unformatted instead of raising an error in the script.
        Assert.Equal(new[]
        {
            (LogType.Log, "12:00 plain"), (LogType.Log, "12:00 1 and two"), (LogType.Warning, "12:00 careful"),
            (LogType.Warning, "12:00 50%"), (LogType.Error, "12:00 broken"), (LogType.Error, "12:00 json {\"a\":1} {0}"),
        }, _host.Lines);
    }

    [Fact]
    public void Engine_shortcuts_forward_to_the_engine_and_ignore_objects_of_another_kind()
    {
        // The factor is clamped to 0..1: -1 counts as 0 and gives the start value, 2 counts as 1
        // and gives the end value, and 0.25 gives 0 + 10 * 0.25 = 2.5.
        Assert.Equal(0.0, Eval("Vorn.CSTypeTool.Mathf_Lerp(0, 10, -1)"));
        Assert.Equal(10.0, Eval("Vorn.CSTypeTool.Mathf_Lerp(0, 10, 2)"));
        Assert.Equal(2.5, Eval("Vorn.CSTypeTool.Mathf_Lerp(0, 10, 0.25)"));
        Assert.Equal(450L, Eval("Vorn.CSTypeTool.Screen_GetWidth()"));
        Assert.Equal(800L, Eval("Vorn.CSTypeTool.Screen_GetHeight()"));

        var q = CSTypeTool.Quaternion_Euler(new Vector3(0, 90, 0));
        // The angles are in degrees: a 90 degree turn about Y takes +X to -Z. Sine and cosine
        // leave rounding residue, so the distance is compared and not the vector itself.
        var turned = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(Vector3.Distance(turned, -Vector3.UnitZ) < 1e-5f, turned.ToString());

        var text = new TextAsset(new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, CSTypeTool.TextAsset_bytes(text));
        Assert.Null(CSTypeTool.TextAsset_bytes("not an asset"));

        var go = new GameObject("holder");
        var filter = go.AddComponent<MeshFilter>();
        var mesh = CSTypeTool.NewMesh();
        // A GameObject is not accepted in place of its MeshFilter, even though it carries one; the
        // call leaves the filter untouched and does not throw.
        CSTypeTool.MeshFilter_SetMesh(go, mesh);
        Assert.Null(filter.mesh);
        CSTypeTool.MeshFilter_SetMesh(filter, mesh);
        Assert.Same(mesh, filter.mesh);

        var so = go.AddComponent<SuperObject>();
        so.m_Height = 32;
        Assert.Equal(32f, CSTypeTool.SuperObject_m_Height(so));
        Assert.Equal(0f, CSTypeTool.SuperObject_m_Height(go));

        CSTypeTool.Time_SetTimeScale(0.5f);
        _host.Frames(1);
        // After one frame at half scale the scaled delta is half the unscaled one. The frame is
        // needed because the delta is computed as frames advance.
        Assert.Equal(Time.unscaledDeltaTime * 0.5f, CSTypeTool.Time_GetDeltaTime(), 5);
        CSTypeTool.Time_SetTimeScale(1f);
    }

    [Fact]
    public void A_script_builds_a_mesh_and_its_renderer_through_the_shortcuts()
    {
        var go = new GameObject("m");
        go.AddComponent<MeshFilter>();
        var mr = go.AddComponent<MeshRenderer>();
        // The script later requires the shared material and the renderer's own material to be two
        // different objects, which needs a shared one to start from.
        mr.sharedMaterial = new Material("Sprites/Default");
        _env.SetGlobal("filter", go.GetComponent<MeshFilter>());
        _env.SetGlobal("mr", mr);
        _env.DoString("""
            local CS = Vorn.CSTypeTool
            local Vector3, Vector2 = System.Numerics.Vector3, System.Numerics.Vector2
            local mesh = CS.NewMesh()
            CS.Mesh_SetVertices(mesh, { Vector3(0, 0, 0), Vector3(1, 0, 0), Vector3(0, 1, 0) })
            CS.Mesh_SetTriangles(mesh, { 0, 1, 2 })
            CS.Mesh_SetUVs(mesh, 0, { Vector2(0, 0), Vector2(1, 0), Vector2(0, 1) }, 0, 3, 0)
            CS.Mesh_RecalculateBounds(mesh)
            CS.Mesh_RecalculateNormals(mesh)
            CS.MeshFilter_SetMesh(filter, mesh)
            CS.MeshRenderer_SetSortingOrder(mr, 7)
            assert(CS.MeshRenderer_GetSortingOrder(mr) == 7)
            assert(CS.MeshRenderer_GetShareMaterial(mr) ~= CS.MeshRenderer_GetMaterial(mr))
            """);
        var mesh = go.GetComponent<MeshFilter>()!.mesh!;
        Assert.Equal(3, mesh.vertexCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.triangles);
        // The corners (0,0,0), (1,0,0) and (0,1,0) span 1 by 1 by 0, so this shows that the bounds
        // were recalculated from the vertices the script set.
        Assert.Equal(new Vector3(1, 1, 0), mesh.boundsSize);
        Assert.Equal(7, mr.sortingOrder);
    }

    [Fact]
    public void Transport_members_reject_a_missing_connection_with_a_script_error()
    {
        var e = Assert.Throws<LuaScriptException>(() => _env.DoString("Vorn.CSTypeTool.WebSocket_ConnectAsync(nil)"));
        // The nil argument must surface as a Lua error with a readable message, which a script can
        // catch, and not as a bare null reference exception.
        Assert.Contains("no WebSocket connection given", e.Message);
        Assert.Equal("ws://x/", Eval("Vorn.CSTypeTool.WebSocket_NewWebSocket('ws://x/').Url"));
    }
}
