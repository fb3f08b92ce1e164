/*
 * Parses an object template from JSON, instantiates it twice and checks that the instances share
 * the atlas but not their clip data or fetched sprites. The callback given to Parse resolves the
 * atlas name in the JSON. Both instances then play the same animation, and one is destroyed to
 * show that the other keeps its sprite.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Scene;

/// <summary>Clip data authored on an object template: each instance gets its own copy, completed
/// at creation, and fetched frames die with their own instance only.</summary>
public sealed class ClipTemplateTests : IDisposable
{
    private readonly TestWorld _host = new(1.0 / 64);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The null frames are empty slots that set the length of an animation; their sprites are
    /// fetched by name while playing. The atlas is named once, on the ClipAnimation.
    /// </summary>
    private const string Json = """
        {
          "name": "hero",
          "components": [
            { "type": "Wendmoor.Engine.SpriteRenderer" },
            { "type": "GameLib.ClipAnimation", "spriteAtlas": "heroes",
              "clipDataList": [
                { "actorName": "hero", "spriteDataList": [ { "animName": "walk", "frames": [null, null] } ] },
                { "actorName": "cape", "spriteDataList": [ { "animName": "wave", "frames": [null] } ] }
              ] },
            { "type": "GameLib.ClipMultPlayer", "animationFrameRate": 16 }
          ]
        }
        """;

    [Fact]
    public void Instances_of_a_template_complete_and_own_their_clip_data()
    {
        var tex = new Texture2D(32, 16);
        var atlas = new SpriteAtlas("heroes");
        atlas.Add("hero_walk_1", tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0));
        atlas.Add("hero_walk_2", tex, new Rect(16, 0, 16, 16), new Vector2(0.5f, 0));
        var template = ObjectTemplate.Parse(Json, "hero", (name, _) => name == "heroes" ? atlas : null, out var error);
        Assert.True(template != null, error);

        var a = EngineObject.Instantiate(template!);
        var b = EngineObject.Instantiate(template!);
        foreach (var go in new[] { a, b })
        {
            var anim = go.GetComponent<ClipAnimation>()!;
            var hero = anim.GetClipData("hero")!;
            // The atlas set on the component has reached the single animation, which needs it to
            // fetch its frames.
            Assert.Same(atlas, hero.GetAnimation("walk")!.spriteAtlas);
            Assert.NotNull(anim.GetClipData("cape"));
            var player = go.GetComponent<ClipMultPlayer>()!;
            Assert.NotNull(player.spriteRenderer);
            player.AddClipData(hero);
            player.Play("walk");
        }
        // At 16 animation frames per second the fifth engine frame of 1/64 s shows the second
        // slot.
        _host.Frames(5);
        var spriteA = a.GetComponent<SpriteRenderer>()!.sprite!;
        var spriteB = b.GetComponent<SpriteRenderer>()!.sprite!;
        Assert.Equal("hero_walk_2(Clone)", spriteA.name);
        Assert.NotSame(spriteA, spriteB);

        EngineObject.DestroyImmediate(a);
        Assert.True(spriteA.IsDestroyed);
        Assert.False(spriteB.IsDestroyed);
        // The surviving instance still has its sprite in its own slot, which would be empty if
        // both shared one frame list.
        Assert.Same(spriteB, b.GetComponent<ClipAnimation>()!.GetClipData("hero")!.GetAnimation("walk")!.frames[1]);
    }
}
