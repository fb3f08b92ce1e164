/*
 * Drives the clip player frame by frame and checks which sprite it shows, when it advances and who
 * destroys the sprites it fetches. Player builds an actor with a renderer and a player, Atlas
 * supplies sprites to be fetched by name, and Authored makes sprites that need no fetching. The
 * tests add clips, call Play, step the host and compare spriteIndex or the renderer's sprite. Most
 * numbers follow from one rhythm: the first advance comes in the fifth engine frame and the next
 * ones every four frames, so indices change in frames 5, 9, 13 and 17.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Scene;

/// <summary>The frame-clip player on a headless host whose frames last exactly 1/64 s, so that
/// 16 animation frames per second are exactly four engine frames each.</summary>
public sealed class ClipMultPlayerTests : IDisposable
{
    /// <summary>
    /// A power of two is exact in binary, so four frames add up to exactly 1/16 s with no rounding.
    /// The tests on "exceeds a frame" depend on this; a value such as 1/60 would blur the boundary.
    /// </summary>
    private const double Frame = 1.0 / 64;
    private readonly TestWorld _host = new(Frame);
    private readonly Texture2D _sheet = new(64, 16);

    public void Dispose() => _host.Dispose();

    /// <summary>An atlas with the frames "hero_walk_1" .. "hero_walk_{n}".</summary>
    private SpriteAtlas Atlas(int n)
    {
        var atlas = new SpriteAtlas("hero");
        // Names count from 1 while the rectangles start at x = 0. The sheet is 64 wide, so up to
        // four frames of 16 fit.
        for (int i = 1; i <= n; i++) atlas.Add($"hero_walk_{i}", _sheet, new Rect((i - 1) * 16, 0, 16, 16), new Vector2(0.5f, 0.5f));
        return atlas;
    }

    private (ClipMultPlayer player, SpriteRenderer renderer) Player()
    {
        var go = new GameObject("actor");
        var renderer = go.AddComponent<SpriteRenderer>();
        var player = go.AddComponent<ClipMultPlayer>();
        player.SetAnimFrameRate(16);
        return (player, renderer);
    }

    private static Sprite Authored(Texture2D tex, string name)
    {
        var s = Sprite.Create(tex);
        s.name = name;
        return s;
    }

    [Fact]
    public void Frames_advance_once_the_time_exceeds_a_frame_and_at_most_one_per_engine_frame_then_loop()
    {
        var (player, renderer) = Player();
        var frames = new Sprite?[] { Authored(_sheet, "a"), Authored(_sheet, "b"), Authored(_sheet, "c") };
        player.AddAnimation(new SpriteData("walk", frames));
        player.Play("walk");
        Assert.Same(frames[0], renderer.sprite);

        var shown = new List<int>();
        for (int i = 0; i < 13; i++)
        {
            _host.Frames(1);
            shown.Add(player.spriteIndex);
        }
        // Exactly one frame time (four engine frames) is not enough; the fifth passes it, and the
        // surplus carries over so every fourth frame after that advances. After "c" comes "a".
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 2, 2, 0 }, shown);
        Assert.Same(frames[0], renderer.sprite);

        // A stall of several frame times still advances only one frame; the rest is caught up later.
        _host.Clock.AutoStep = 0;
        // With AutoStep at 0 only this call moves the clock. 0.25 s is four animation frame times,
        // yet the next engine frame goes from index 0 to 1 only; the one after it, just 1/64 s
        // long, reaches 2 from the surplus.
        _host.Clock.Advance(0.25);
        _host.Frames(1);
        Assert.Equal(1, player.spriteIndex);
        _host.Clock.AutoStep = Frame;
        _host.Frames(1);
        Assert.Equal(2, player.spriteIndex);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Empty_frames_are_fetched_by_name_once_and_the_copies_die_with_the_player()
    {
        var (player, renderer) = Player();
        var clip = new ClipData { actorName = "hero", spriteAtlas = Atlas(3) };
        // The count makes three empty slots. A slot is filled by the name built from actor,
        // animation and index + 1, so slot 1 of walk gets hero_walk_2.
        clip.spriteDataList.Add(new SpriteData("walk", 3));
        clip.Awake();
        player.AddClipData(clip);
        Assert.Equal("hero", player.actorName);

        player.Play("walk");
        Assert.Null(renderer.sprite); // an empty first frame is not fetched by Play
        _host.Frames(5);
        Assert.Equal("hero_walk_2(Clone)", renderer.sprite!.name);
        // 5 + 8 = 13 frames in all: slot 2 comes up in frame 9 and slot 0 again in frame 13.
        _host.Frames(8);
        // Wrapped back to frame 0, which is fetched now.
        Assert.Equal("hero_walk_1(Clone)", renderer.sprite!.name);
        var fetched = clip.spriteDataDic["walk"].frames.ToArray();
        Assert.All(fetched, Assert.NotNull);

        // The next lap shows the stored copies instead of fetching new ones.
        _host.Frames(4);
        Assert.Same(fetched[1], renderer.sprite);

        // The slots are emptied as well as the copies destroyed, so the clip data, which outlives
        // the player, keeps no references to dead sprites.
        EngineObject.DestroyImmediate(player.gameObject);
        Assert.All(fetched, s => Assert.True(s!.IsDestroyed));
        Assert.All(clip.spriteDataDic["walk"].frames, Assert.Null);
    }

    [Fact]
    public void Players_sharing_clip_data_keep_the_fetched_sprites_until_the_last_one_goes()
    {
        var clip = new ClipData { actorName = "hero", spriteAtlas = Atlas(3) };
        clip.spriteDataList.Add(new SpriteData("walk", 3));
        clip.Awake();
        var (first, _) = Player();
        // Both players use the same SpriteData, so a sprite fetched for one lies in the slot that
        // the other shows too.
        var (second, shown) = Player();
        first.AddClipData(clip);
        second.AddClipData(clip);
        first.Play("walk");
        second.Play("walk");
        _host.Frames(5);
        var sprite = shown.sprite!;
        Assert.Equal("hero_walk_2(Clone)", sprite.name);

        EngineObject.DestroyImmediate(first.gameObject);
        Assert.False(sprite.IsDestroyed);               // the other player still shows it
        Assert.Same(sprite, clip.spriteDataDic["walk"].frames[1]);
        _host.Frames(4);
        Assert.Equal("hero_walk_3(Clone)", shown.sprite!.name);

        // Replacing an animation by another of the same name lets go of the old one.
        second.AddAnimation(new SpriteData("walk", 1), true);
        // The second player has given up the shared walk, so its end must not touch the sprite.
        // The third now holds the clip, and as the last holder it destroys the sprite and empties
        // the slots when it goes.
        var (third, _) = Player();
        third.AddClipData(clip);
        EngineObject.DestroyImmediate(second.gameObject);
        Assert.False(sprite.IsDestroyed);
        EngineObject.DestroyImmediate(third.gameObject);
        Assert.True(sprite.IsDestroyed);
        Assert.All(clip.spriteDataDic["walk"].frames, Assert.Null);
    }

    [Fact]
    public void Authored_sprites_without_an_atlas_survive_the_player()
    {
        var (player, renderer) = Player();
        // This sprite was put into the frame list by the caller, not fetched from an atlas, so the
        // player does not own it and must leave it alive.
        var frame = Authored(_sheet, "idle");
        player.AddAnimation(new SpriteData("idle", new Sprite?[] { frame }));
        player.Play("idle");
        EngineObject.DestroyImmediate(player.gameObject);
        Assert.False(frame.IsDestroyed);
    }

    [Fact]
    public void Duplicate_names_Awake_keeps_the_later_AddAnimation_the_earlier()
    {
        var first = new SpriteData("walk", 1);
        var second = new SpriteData("walk", 2);
        var clip = new ClipData();
        clip.spriteDataList.Add(first);
        clip.spriteDataList.Add(second);
        clip.Awake();
        // Awake goes through the list and a later entry replaces an earlier one of the same name,
        // whereas AddAnimation below refuses the second and leaves the list at one entry.
        Assert.Same(second, clip.GetAnimation("walk"));

        var added = new ClipData();
        added.AddAnimation(first);
        added.AddAnimation(second);
        Assert.Same(first, added.GetAnimation("walk"));
        Assert.Single(added.spriteDataList);

        // The clip multiplies the frame count by the given number, 2 × 50 = 100, and an unknown
        // name gives 0. The player's own GetClipTime divides by its frame rate instead.
        Assert.Equal(2 * 50f, clip.GetClipTime("walk", 50));
        Assert.Equal(0f, clip.GetClipTime("run", 50));

        var (player, _) = Player();
        player.AddAnimation(first);
        player.AddAnimation(second);
        Assert.Same(first, player.spriteDataDic["walk"]);
        // The third argument true is what lets a new animation take the place of one with the same
        // name.
        player.AddAnimation(second, true);
        Assert.Same(second, player.spriteDataDic["walk"]);

        var anim = new GameObject("template").AddComponent<ClipAnimation>();
        anim.AddClipData(clip);
        anim.AddClipData(new ClipData());
        Assert.Same(clip, anim.GetClipData(""));
        Assert.Single(anim.clipDataList);
    }

    [Fact]
    public void Stop_pause_resume_and_the_three_error_messages()
    {
        var (player, renderer) = Player();
        player.actorName = "hero";
        player.Play("missing");
        Assert.Contains("hero ClipPlayer.Play can not find spriteData! animName:missing", _host.Errors);
        Assert.Null(player.curAnim);

        player.AddAnimation(new SpriteData("walk", new Sprite?[] { Authored(_sheet, "a"), Authored(_sheet, "b") }));
        player.AddAnimation(new SpriteData("none", 0));
        player.Play("walk");
        Assert.Equal(2f / 16, player.GetClipTime());
        player.Pause();
        // Ten frames would be enough for two advances, so the unchanged index shows that Pause
        // holds the time. After Resume it takes the usual five frames to reach index 1.
        _host.Frames(10);
        Assert.Equal(0, player.spriteIndex);
        player.Resume();
        _host.Frames(5);
        Assert.Equal(1, player.spriteIndex);

        // An empty animation becomes current and the player keeps playing it, logging at each frame time.
        player.Play("none");
        Assert.Contains("hero ClipPlayer.Playcan curAnim is empty or null! animName:none", _host.Errors);
        Assert.True(player.isPlaying);
        Assert.Equal(0f, player.GetClipTime());
        // Nine frames of 1/64 s hold two full frame times of 1/16 s, and each logs the message
        // once, hence the count of 2.
        _host.Frames(9);
        Assert.Equal(2, _host.Errors.Count(e => e == "hero none ClipPlayer.Index was outside the bounds of the array:0 0"));

        player.Play("walk");
        player.Stop();
        Assert.Null(renderer.sprite);
        Assert.Null(player.curAnim);
        Assert.False(player.isPlaying);
        Assert.Equal(0, player.spriteIndex);
    }
}
