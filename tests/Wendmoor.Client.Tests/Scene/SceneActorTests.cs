/*
 * Checks how scene objects react to movement and time: actors that turn headings into animations,
 * UI objects that follow a scene object, id lookup in map wraps, and the alpha and scale helpers.
 * The actor tests bind the actor to its path component and then mostly call the heading delegate
 * directly, so no walking is needed to see the chosen clip. The other tests advance the host frame
 * by frame and compare positions, scales or recorded callback values. Copies made with Instantiate
 * are checked for state that must be rebuilt or left behind.
 */
using System.Numerics;
using GameLib;
using Wendmoor.Engine;
using Wendmoor.Engine.Skeletal;
using Wendmoor.UI;

namespace Wendmoor.Client.Tests.Scene;

/// <summary>Scene actors, followers, tile-map wraps and the two value helpers on the headless
/// engine, four frames a second.</summary>
public sealed class SceneActorTests : IDisposable
{
    private readonly TestWorld _host = new(0.25);
    private readonly Texture2D _tex = new(64, 16);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The frames share one texture region; only the name tells them apart.
    /// </summary>
    private Sprite Frame(string name)
    {
        var s = Sprite.Create(_tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        s.name = name;
        return s;
    }

    /// <summary>
    /// A map of 100-pixel cells. The conversion to cells rounds down, so pixel (250, 350) falls in
    /// cell (2, 3) and a negative pixel lands in a negative cell instead of in cell 0.
    /// </summary>
    private sealed class DiagonalMap : IMap
    {
        public int GetWidth() => 10;
        public int GetHeight() => 10;
        public Vector2 Grid2Pixel(Vector2Int gridPos) => new(gridPos.x * 100, gridPos.y * 100);
        public Vector2Int Pixel2Grid(Vector2 pixelPos) => new((int)MathF.Floor(pixelPos.X / 100), (int)MathF.Floor(pixelPos.Y / 100));
    }

    [Fact]
    public void Clip_actor_plays_walk_on_every_heading_idle_on_stop_with_its_prefix_and_follows_the_map_depth()
    {
        var go = new GameObject("hero");
        go.AddComponent<SpriteRenderer>();
        var path = go.AddComponent<PixelPathComponent>();
        var player = go.AddComponent<ClipMultPlayer>();
        // The clip names carry the prefix, so they are found only if the actor puts "P_" in front
        // of the action name. Two frames each let the test see a restart.
        foreach (var anim in new[] { "P_idle_1", "P_walk_1" }) player.AddAnimation(new SpriteData(anim, new[] { Frame(anim + "_a"), Frame(anim + "_b") }));
        var actor = go.AddComponent<SceneActor>();
        actor.SetActionPrefix("P_");
        actor.SetMap(new DiagonalMap());
        actor.InitPathComponent();
        _host.Frames(1);
        Assert.Same(path, actor.pathComponent);
        Assert.Same(player, actor.clipPlayer);

        var played = new List<string>();
        path.dirChange!(MoveDir.Up);
        played.Add(player.curAnim!.animName);
        // Moved to the second frame by hand: the next heading picks the same clip, and index 0
        // afterwards proves that it was started afresh.
        player.spriteIndex = 1;
        path.dirChange(MoveDir.Down);
        played.Add($"{player.curAnim.animName}@{player.spriteIndex}");
        path.dirChange(MoveDir.Stop);
        played.Add(player.curAnim.animName);
        Assert.Equal(new[] { "P_walk_1", "P_walk_1@0", "P_idle_1" }, played);

        // While the lock is set, headings leave the current clip alone.
        actor.lockAnim = true;
        path.dirChange(MoveDir.Up);
        Assert.Equal("P_idle_1", player.curAnim.animName);

        path.SetPosition(2.5f, -3.5f, false); // pixels (250, 350): cell (2, 3)
        // The depth is the sum of the cell's coordinates, 2 + 3.
        Assert.Equal(5f, go.transform.localPosition.Z);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Atlas_actor_switches_the_sprite_stem_by_heading_and_the_last_binding_owns_the_heading()
    {
        var atlas = new SpriteAtlas("actors");
        foreach (var n in new[] { "base_1", "base_2", "base_3" }) atlas.Add(n, _tex, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f));
        var go = new GameObject("cart");
        go.AddComponent<SpriteRenderer>();
        var path = go.AddComponent<GTweenComponent>();
        var shower = go.AddComponent<AtlasShower>();
        shower.SetAtlas(atlas);
        var actor = go.AddComponent<SceneActor>();
        _host.Frames(1);
        actor.InitPathComponent();
        // Starting from "base_3" shows that only the number at the end is swapped: down gives 1,
        // up gives 2, and stop keeps the last sprite.
        shower.Show("base_3");

        path.dirChange!(MoveDir.Down);
        Assert.Equal("base_1", shower.CurSpriteName);
        path.dirChange(MoveDir.Up);
        Assert.Equal("base_2", shower.CurSpriteName);
        path.dirChange(MoveDir.Stop);
        Assert.Equal("base_2", shower.CurSpriteName);

        // A clip player bound afterwards takes the heading over.
        var player = go.AddComponent<ClipMultPlayer>();
        player.AddAnimation(new SpriteData("walk_1", new[] { Frame("w") }));
        // Binding the clip player replaces the heading handler, so the sprite stays at "base_2"
        // while the clip "walk_1" starts, here without a prefix.
        actor.InitClipPlayer();
        path.dirChange(MoveDir.Down);
        Assert.Equal("base_2", shower.CurSpriteName);
        Assert.Equal("walk_1", player.curAnim!.animName);

        // An object with neither a path component nor a clip player gets one logged assert from
        // each call, naming the object, and no exception.
        var bare = new GameObject("bare").AddComponent<SceneActor>();
        bare.InitPathComponent();
        bare.InitClipPlayer();
        Assert.Equal(2, _host.Lines.Count(l => l.Type == LogType.Assert && l.Text.Contains("SceneActor bare")));
    }

    [Fact]
    public void Skeleton_actor_loops_walk_and_idle_on_every_skeleton_of_the_object_and_its_children()
    {
        const string json = """
            { "bones": [ { "name": "root" } ], "slots": [], "attachments": {},
              "animations": { "idle_1": { "duration": 1 }, "walk_1": { "duration": 1 } } }
            """;
        var go = new GameObject("knight");
        go.AddComponent<PixelPathComponent>();
        var own = go.AddComponent<SkeletalAnimation>();
        var child = new GameObject("cape");
        child.transform.SetParent(go.transform, false);
        var cape = child.AddComponent<SkeletalAnimation>();
        // Both skeletons are initialised before the actor binds, so animations can be set on each
        // of them as soon as a heading comes.
        foreach (var s in new[] { own, cape })
        {
            s.skeletonDataAsset = new SkeletonDataAsset { name = "knight", skeletonJson = json };
            s.Initialize(true);
        }
        var actor = go.AddComponent<SceneActor>();
        actor.InitPathComponent();
        Assert.Equal(2, actor.skeletons.Count);

        actor.pathComponent!.dirChange!(MoveDir.Up);
        // Track 0 must hold the clip on both skeletons, and looping, since a walk has no fixed
        // length.
        Assert.All(actor.skeletons, s => Assert.Equal(("walk_1", true), (s.AnimationState!.GetCurrent(0)!.Animation.Name, s.AnimationState.GetCurrent(0)!.Loop)));
        actor.pathComponent.dirChange(MoveDir.Stop);
        Assert.All(actor.skeletons, s => Assert.Equal("idle_1", s.AnimationState!.GetCurrent(0)!.Animation.Name));
        actor.SetActionPrefix("x_");
        actor.pathComponent.dirChange(MoveDir.Down); // no such clip: logged, nothing thrown
        Assert.Contains(_host.Errors, e => e.Contains("x_walk_1"));
    }

    [Fact]
    public void Followers_sit_on_the_objects_screen_point_offset_by_its_y_scale_and_take_its_scale()
    {
        var camGo = new GameObject("Scene Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 4; // 450 × 800 screen: 100 pixels a unit
        camGo.AddComponent<TiledCamera>();
        var root = UiRoot.inst;
        var target = new GameObject("house");
        var follower = target.AddComponent<SceneFollower>();
        var label = new UiObject();
        var bubble = new UiObject();
        // The negative x scale mirrors the bubble, so the test can see whether following
        // overwrites that sign.
        bubble.SetScale(-1, 1);
        root.AddChild(label);
        root.AddChild(bubble);
        _host.Frames(1);

        // Without an offset the label sits on the object's screen point. The later call with (5,
        // 5) must not move it.
        follower.AddFollower(label);
        follower.AddFollower(bubble, true, new Vector2(0, -30));
        follower.AddFollower(label, true, new Vector2(5, 5)); // already follows: ignored
        _host.Frames(1);
        // The world origin is in the middle of the 450 × 800 screen, at (225, 400).
        var centre = root.GlobalToLocal(new Vector2(225, 400));
        Assert.Equal(centre, new Vector2(label.x, label.y));
        Assert.Equal(new Vector2(centre.X, centre.Y - 30), new Vector2(bubble.x, bubble.y));

        target.transform.position = new Vector3(1, 1, 0);
        target.transform.localScale = new Vector3(2, 2, 1);
        _host.Frames(1);
        // One unit right and one up is 100 pixels each, and screen y grows downwards: (225 + 100,
        // 400 − 100).
        var moved = root.GlobalToLocal(new Vector2(325, 300));
        Assert.Equal(moved.X, label.x, 3);
        Assert.Equal(moved.Y, label.y, 3);
        Assert.Equal(moved.Y - 60, bubble.y, 3); // twice as far with the object scaled by 2 in y
        Assert.Equal(new Vector2(2, 2), label.scale);
        Assert.Equal(new Vector2(-2, 2), bubble.scale); // keeps its own negative x sign

        // A removed follower stays where it was last put, while the bubble goes back to the centre
        // with the object.
        follower.RemoveFollower(label);
        target.transform.position = Vector3.Zero;
        _host.Frames(1);
        Assert.Equal(moved.X, label.x, 3);
        Assert.Equal(centre.X, bubble.x, 3);
    }

    [Fact]
    public void A_follower_added_in_the_frame_the_scene_camera_is_made_finds_it()
    {
        var root = UiRoot.inst;
        var label = new UiObject();
        root.AddChild(label);
        var camGo = new GameObject("Scene Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().orthographicSize = 4;
        camGo.AddComponent<TiledCamera>();
        var follower = new GameObject("house").AddComponent<SceneFollower>();
        // No frame has run since the camera was made, so the position stored here must come from a
        // camera found during this very call.
        follower.AddFollower(label);
        var centre = root.GlobalToLocal(new Vector2(225, 400));
        Assert.Equal(new Vector3(centre, 0), follower.obj2OriPos[label].OriPos);
        _host.Frames(1);
        Assert.Equal(centre, new Vector2(label.x, label.y));
        Assert.DoesNotContain(_host.Errors, e => e.Contains("no main scene camera", StringComparison.Ordinal));
    }

    [Fact]
    public void Scene_wrap_finds_the_authored_entries_by_id_but_not_those_appended_later()
    {
        var tree = new SceneObjWrap { go = new GameObject("tree"), pos = new Vector3(1, 2, 0) };
        var ground = new SceneLayerWrap { orderInLayer = 3, layer = new GameObject("ground").AddComponent<TileMapLayer>() };
        // The importer fills the lists of a template; instances build their maps at creation.
        var authored = new GameObject("map");
        var w = authored.AddComponent<SceneWrap>();
        // These calls only append to the lists. The lookup maps of this object were built when it
        // was created, which is why id 7 is not found on it.
        w.SetObjData(7, tree);
        w.SetObjData(7, new SceneObjWrap());
        w.SetLayerData(2, ground);
        Assert.Null(w.GetObjDatas(7));
        Assert.Equal(2, w.objDatas!.Count);

        // The copy builds its maps from the filled lists. For the repeated id 7 the first entry
        // wins and one error is logged.
        var copy = EngineObject.Instantiate(authored).GetComponent<SceneWrap>()!;
        Assert.Equal(new Vector3(1, 2, 0), copy.GetObjDatas(7)!.pos);
        Assert.Equal(3, copy.GetLayerDatas(2)!.orderInLayer);
        Assert.Null(copy.GetObjDatas(8));
        // Objects and layers have separate ids, so object id 7 finds no layer.
        Assert.Null(copy.GetLayerDatas(7));
        Assert.Single(_host.Errors, e => e.Contains("object id 7 is listed twice"));

        // A copy of a live wrap builds its maps afresh from the lists.
        copy.objDatas!.RemoveAt(1);
        var again = EngineObject.Instantiate(copy.gameObject).GetComponent<SceneWrap>()!;
        Assert.Single(_host.Errors);
        Assert.Equal(new[] { 7 }, again.objDatasDict.Keys);
    }

    [Fact]
    public void A_copy_of_a_bound_actor_shares_none_of_the_originals_handlers()
    {
        var go = new GameObject("hero");
        go.AddComponent<PixelPathComponent>();
        go.AddComponent<AtlasShower>();
        var actor = go.AddComponent<SceneActor>();
        actor.SetMap(new DiagonalMap());
        actor.InitPathComponent();
        Assert.NotNull(actor.pathComponent!.dirChange);

        // The copy keeps its components but not the delegates. Otherwise moving the clone would
        // also drive the original actor.
        var clone = EngineObject.Instantiate(go);
        var path = clone.GetComponent<PixelPathComponent>()!;
        Assert.Null(path.dirChange);
        Assert.Null(path.posChange);
        // The reference points to the clone's own path component and not to the original's. The
        // map is not carried over, so a clone needs its own SetMap call.
        Assert.Same(path, clone.GetComponent<SceneActor>()!.pathComponent);
        Assert.Null(clone.GetComponent<SceneActor>()!.map);
    }

    [Fact]
    public void Alpha_ping_pongs_between_its_limits_and_scale_tween_reaches_its_target_then_reports_finished()
    {
        var go = new GameObject("fx");
        var alpha = go.AddComponent<AlphaHelper>();
        var alphas = new List<float>();
        // The range from 0.25 to 1 is crossed in 0.75 seconds. From 0.5 the value rises to 1,
        // turns, falls to 0.25 and turns again, touching each limit once.
        alpha.SetAlphaPingPong(0.5f, 0.25f, 1f, 0.75f, a => alphas.Add(a)); // 1 a second: 0.25 a frame
        _host.Frames(1);
        Assert.Empty(alphas); // still stopped
        alpha.SetIsStop(false);
        _host.Frames(7);
        Assert.Equal(new[] { 0.75f, 1f, 0.75f, 0.5f, 0.25f, 0.5f, 0.75f }, alphas);

        var idle = go.AddComponent<AlphaHelper>(); // both limits at 1: idles
        idle.SetIsStop(false);
        // The callback would add −1, a value the ping-pong cannot produce, so its absence proves
        // that the helper never ran.
        idle.onAlphaCallback = _ => alphas.Add(-1);
        _host.Frames(1);
        Assert.DoesNotContain(-1f, alphas);

        var tween = go.AddComponent<ScaleTweenHelper>();
        var scales = new List<float>();
        int finished = 0;
        // From 1 to 1.5 in half a second is 0.25 a frame, so the target is reached in the second
        // frame.
        tween.TweenScale(1, 1.5f, 0.5f, s => scales.Add(s), () => finished++);
        tween.SetIsStop(false);
        _host.Frames(2);
        Assert.Equal(new[] { 1.25f, 1.5f }, scales);
        Assert.Equal(0, finished);
        // The finished callback starts in the frame after the target is reached and repeats every
        // frame until the helper is stopped: three frames, three calls.
        _host.Frames(3);
        Assert.Equal(3, finished);
        tween.SetIsStop(true);
        _host.Frames(2);
        Assert.Equal(3, finished);

        // A target below the start turns the direction round, which the addition flag shows. The
        // whole way fits into one frame.
        tween.TweenScale(2, 1, 0.25f, s => scales.Add(s), null);
        Assert.False(tween.addition);
        tween.SetIsStop(false);
        _host.Frames(1);
        Assert.Equal(1f, scales[^1]);
    }
}
