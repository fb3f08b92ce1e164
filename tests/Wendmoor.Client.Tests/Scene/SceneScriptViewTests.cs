using System.Numerics;
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Scripting;

namespace Wendmoor.Client.Tests.Scene;

/// <summary>The sample game's scene module, run in the real Lua VM with the class view every
/// environment gets: its walker animates from atlas frames, a drag pans the ground, the wheel zooms
/// it and a tap reaches the script's click handler.</summary>
public sealed class SceneScriptViewTests : IDisposable
{
    private readonly TestWorld _host = new();
    private readonly LuaEnv _env = new();

    public SceneScriptViewTests() => ScriptBindings.Install(_env);

    public void Dispose()
    {
        _env.Dispose();
        _host.Dispose();
    }

    private static string DemoModule()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string f = Path.Combine(d.FullName, "game", "lua", "scene_demo.lua");
            if (File.Exists(f)) return File.ReadAllText(f);
        }
        throw new FileNotFoundException("game/lua/scene_demo.lua");
    }

    private void Touch(TouchPhase phase, float x, float y, float dx = 0)
    {
        Input.InjectTouch(0, new Vector2(x, y), new Vector2(dx, 0), phase);
        _host.Frames(1);
    }

    [Fact]
    public void The_demo_scene_animates_pans_zooms_and_takes_taps_through_the_script_view()
    {
        _env.DoString("package.preload['scene_demo'] = function(...)\n" + DemoModule() + "\nend", "scene_demo");
        _env.DoString("""
            local E = Wendmoor.Engine
            local camGo = E.GameObject("Main Camera")
            camGo.transform.position = System.Numerics.Vector3(0, 0, -10)
            local cam = camGo:AddComponent(E.Camera)
            cam:SetPixelPerfect()
            demo = require('scene_demo').build(cam)
            """, "setup");
        var root = GameObject.Find("DemoSceneRoot")!;
        var walker = GameObject.Find("DemoWalker")!;
        var player = walker.GetComponent<ClipMultPlayer>()!;
        var sprite = walker.GetComponent<SpriteRenderer>()!;

        _host.Frames(20); // a third of a second at 8 frames a second: two frames on
        Assert.Same(GameObject.Find("Main Camera")!.GetComponent<Camera>(), TiledCamera.main);
        Assert.True(player.isPlaying);
        Assert.Matches(@"^walker_walk_[1-4]\(Clone\)$", sprite.sprite!.name);
        Assert.Equal(2, player.spriteIndex);

        Touch(TouchPhase.Began, 200, 400);
        Touch(TouchPhase.Moved, 260, 400, 60);
        Touch(TouchPhase.Moved, 320, 400, 60);
        Touch(TouchPhase.Ended, 320, 400);
        Assert.True(root.transform.position.X > 1.1f, $"the ground moved to {root.transform.position.X}");

        Input.InjectWheel(3);
        _host.Frames(1);
        Assert.True(root.transform.localScale.X > 1.2f, $"zoom {root.transform.localScale.X}");

        _host.Frames(120); // the fling comes to rest
        Touch(TouchPhase.Began, 225, 300);
        Touch(TouchPhase.Ended, 226, 300);
        var goal = _env.DoString("return demo.goal ~= nil")[0];
        Assert.Equal(true, goal);
        Assert.Empty(_host.Errors);
    }
}
