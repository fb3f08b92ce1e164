/*
 * Runs Lua chunks against the path and flow-line classes and checks the results from C#. One Lua
 * environment lives as long as the test, and the scripts keep their objects in globals, so a later
 * chunk can read what an earlier one created. The bindings must be installed before the first
 * chunk runs, and frames advanced on the host between chunks are what make the Lua handlers fire.
 */
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.Scene;

/// <summary>Path components and flow lines as the scripts see them: routes from Lua tables, Lua
/// functions as handlers, headings as integers.</summary>
public sealed class PathScriptViewTests : IDisposable
{
    private readonly TestWorld _host = new(0.25);
    private readonly LuaEnv _env = new();

    public PathScriptViewTests() => ScriptBindings.Install(_env);

    public void Dispose()
    {
        _env.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Scripts_walk_a_route_with_their_own_handlers_and_draw_a_flow_line()
    {
        // The tables give the points (0, 0.25) and (−0.5, 0.25). At 0.25 units a frame the legs
        // take one and two frames, so four frames finish the route with one to spare.
        _env.DoString("""
            local go = Wendmoor.Engine.GameObject("walker")
            walker = go:AddComponent(GameLib.PixelPathComponent)
            walker:SetSpeed(100)
            walker.AutoDir = false
            log = {}
            walker:SetDirChangeEvent(function(d) log[#log + 1] = 'dir' .. tostring(d) end)
            walker:AddPathEndEvent(function() log[#log + 1] = 'end' end)
            walker:AddPointChangeEvent(function() log[#log + 1] = 'point' end)
            walker:Move({0, -0.5}, {0.25, 0.25})
            """, "walk");
        _host.Frames(4);
        // Headings arrive as integers, 1 for up and 0 for stop. At the last point "end" comes
        // before "point".
        Assert.Equal("dir1,dir0,point,end,point", _env.DoString("return table.concat(log, ',')")[0]);
        Assert.Equal(true, _env.DoString("return walker:IsMoving()")[0]);
        var walker = GameObject.Find("walker")!;
        // The second leg runs left, but with AutoDir off the object is not mirrored.
        Assert.Equal(1f, walker.transform.localScale.X);
        Assert.Equal(-0.5f, walker.transform.localPosition.X, 5);
        Assert.Empty(_host.Errors);

        _env.DoString("""
            local E = Wendmoor.Engine
            local V2 = System.Numerics.Vector2
            local tex = E.Texture2D(100, 50)
            flow = GameLib.FlowLine()
            flow:CreateLine(V2(0, 0), V2(5, 0), E.Sprite.Create(tex), 0, 10, 0)
            arrow = flow:AddMoveArrow(E.Sprite.Create(tex), true)
            flow:SetOrder(10)
            """, "flow");
        _host.Frames(1);
        // Lua integers come back as boxed longs and its floats as boxed doubles, hence 1L here and
        // the cast to double before the one to float below.
        Assert.Equal(1L, _env.DoString("return arrow")[0]);
        Assert.Equal(0.125f, (float)(double)_env.DoString("return flow.id2Arrow[arrow].transform.localPosition.X")[0]!, 4);
        // The shader length equals the distance from (0, 0) to (5, 0).
        Assert.Equal(5f, (float)(double)_env.DoString("return flow.lineMaterial:GetFloat('_Len')")[0]!, 4);
        Assert.Empty(_host.Errors);
    }
}
