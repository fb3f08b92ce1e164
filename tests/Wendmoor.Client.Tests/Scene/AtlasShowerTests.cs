/*
 * Exercises two components on a headless host: one that shows atlas sprites by name through a
 * SpriteRenderer, and one that runs registered callbacks each frame. Each test builds its objects
 * in its own TestWorld, steps it with Frames and reads the state left behind. xUnit makes a new
 * instance for each test, so no world is shared.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Scene;

public sealed class AtlasShowerTests : IDisposable
{
    private readonly TestWorld _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Shows_the_named_sprite_from_start_and_destroys_each_copy_it_replaces()
    {
        var tex = new Texture2D(32, 16);
        var atlas = new SpriteAtlas("icons");
        atlas.Add("coin", tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        atlas.Add("gem", tex, new Rect(16, 0, 16, 16), new Vector2(0.5f, 0.5f));
        var go = new GameObject("icon");
        var renderer = go.AddComponent<SpriteRenderer>();
        var shower = go.AddComponent<AtlasShower>();
        shower.SetAtlas(atlas);
        shower.Show("coin"); // before start: only remembered
        Assert.Null(renderer.sprite);

        _host.Frames(1);
        var coin = renderer.sprite!;
        Assert.Equal("coin(Clone)", coin.name);
        Assert.Equal("coin", shower.CurSpriteName);

        // The swap destroys the old copy without a frame in between. The atlas's own coin has to
        // survive it, because later lookups still hand it out.
        shower.Show("gem");
        Assert.True(coin.IsDestroyed);
        var gem = renderer.sprite!;
        Assert.Equal("gem(Clone)", gem.name);
        Assert.False(atlas.Find("coin")!.IsDestroyed);

        EngineObject.DestroyImmediate(go);
        Assert.True(gem.IsDestroyed);
    }

    [Fact]
    public void Frame_update_calls_each_registered_callback_every_frame_until_removed()
    {
        var hook = new GameObject("hook").AddComponent<FrameUpdate>();
        int a = 0, b = 0;
        Action fa = () => a++, fb = () => b++;
        hook.regFrameUpdate(fa);
        hook.regFrameUpdate(fb);
        _host.Frames(3);
        hook.removeFrameUpdate(fa);
        _host.Frames(2);
        // The first callback ran in 3 frames only, the second in 3 + 2 = 5.
        Assert.Equal((3, 5), (a, b));
    }
}
