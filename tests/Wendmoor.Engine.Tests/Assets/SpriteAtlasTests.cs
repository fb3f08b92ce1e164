/*
 * Tests SpriteAtlas lookups on a small two-frame atlas from MakeAtlas: who owns the sprites handed
 * out, which names match, and what adding a name twice does.
 */
using System.Numerics;

namespace Wendmoor.Engine.Tests.Assets;

public class SpriteAtlasTests
{
    private static SpriteAtlas MakeAtlas(out Texture2D texture)
    {
        texture = new Texture2D(64, 32);
        var atlas = new SpriteAtlas("actors");
        // Pivots are given as fractions of the rect, but Sprite.pivot is in pixels: 0.5 of a width
        // of 32 gives 16.
        atlas.Add("walk_0", texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0f));
        atlas.Add("walk_1", texture, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0f));
        return atlas;
    }

    [Fact]
    public void GetSprite_hands_out_a_new_copy_each_time_and_keeps_its_own()
    {
        var atlas = MakeAtlas(out var texture);
        var a = atlas.GetSprite("walk_1");
        // The name of a copy ends in "(Clone)", and looking up that name finds the same entry as
        // the plain one.
        var b = atlas.GetSprite("walk_1(Clone)");
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.Equal("walk_1(Clone)", a!.name);
        Assert.Same(texture, a.texture);
        Assert.Equal(new Rect(32, 0, 32, 32), a.rect);
        Assert.Equal(new Vector2(16, 0), a.pivot);

        // The caller owns the copy: destroying it leaves the atlas's sprite usable.
        EngineObject.DestroyImmediate(a);
        var c = atlas.GetSprite("walk_1");
        Assert.True(EngineObject.IsAlive(c));
        Assert.True(atlas.CanBindTo(c));
    }

    /// <summary>
    /// Names are case-sensitive, so Walk_0 does not find walk_0; null and the empty string give
    /// null and do not throw.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Walk_0")]
    [InlineData("run_0")]
    public void GetSprite_of_an_unknown_name_is_null(string? name) =>
        Assert.Null(MakeAtlas(out _).GetSprite(name));

    [Fact]
    public void A_later_sprite_of_the_same_name_replaces_the_earlier()
    {
        var atlas = MakeAtlas(out var texture);
        atlas.Add("walk_0", texture, new Rect(0, 16, 16, 16), new Vector2(0, 0));
        // The count stays at 2 because the new sprite takes the old one's entry.
        Assert.Equal(2, atlas.spriteCount);
        Assert.Equal(new Rect(0, 16, 16, 16), atlas.GetSprite("walk_0")!.rect);
    }
}
