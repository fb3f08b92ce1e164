/*
 * Checks the skeletal animation chain from JSON text to drawn quads. SkeletonData.Parse builds the
 * shared data, a Skeleton holds a pose of it, and SkeletonAnimationState advances tracks with
 * Update and writes them into the pose with Apply. The first tests drive these classes directly,
 * without a world; the last one goes through the SkeletalAnimation component, a camera and the
 * headless renderer. Most expected values come from the one JSON skeleton below, so changing it
 * means recalculating them.
 */
using System.Numerics;
using Wendmoor.Engine.Backends.Headless;
using Wendmoor.Engine.Skeletal;

namespace Wendmoor.Engine.Tests.Skeletal;

[Collection("engine")]
public class SkeletalTests
{
    /// <summary>
    /// The order of bones and slots matters, because the tests read arm and hand by index 1.
    /// Rotation keys are offsets from the setup pose: arm starts at 90 degrees, so the idle value
    /// 90 ends at 180. The null attachment name in walk_1 empties the hand slot from 0.25 s on.
    /// </summary>
    private const string Json = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 50, "y": 0, "rotation": 90 } ],
          "slots": [ { "name": "body", "bone": "root", "attachment": "body" },
                     { "name": "hand", "bone": "arm", "attachment": "hand", "color": "ff0000ff" } ],
          "attachments": { "body": { "sprite": "body", "width": 40, "height": 40 },
                           "hand": { "sprite": "hand", "x": 10, "width": 20, "height": 20 } },
          "animations": {
            "idle": { "bones": { "arm": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } } },
            "walk_1": { "bones": { "root": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 100, "y": 0 } ] } },
                        "slots": { "hand": { "attachment": [ { "time": 0.25, "name": null } ] } } }
          }
        }
        """;

    /// <summary>
    /// The region names must match the sprite names in the JSON. Both regions are 32 px square,
    /// unlike the attachments, so the drawn sizes show that width and height come from the JSON.
    /// </summary>
    private static SkeletonDataAsset Asset()
    {
        var tex = new Texture2D(64, 32);
        var atlas = new SpriteAtlas("hero");
        atlas.Add("body", tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        atlas.Add("hand", tex, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        var material = new Material("Sprites/Default") { mainTexture = tex };
        return new SkeletonDataAsset
        {
            name = "hero", skeletonJson = Json,
            atlasAssets = new[] { new SkeletonAtlasAsset { atlas = atlas, materials = new[] { material } } },
        };
    }

    [Fact]
    public void Data_gives_bones_slots_and_clip_durations_and_the_setup_pose_places_children()
    {
        var data = SkeletonData.Parse(Json, out var error)!;
        Assert.Equal("", error);
        Assert.Equal((2, 2, 2), (data.bones.Count, data.slots.Count, data.animations.Count));
        // A clip lasts until its latest key: 1 s for idle, and 0.5 s for walk_1, whose attachment
        // key at 0.25 s comes earlier.
        Assert.Equal(1f, data.FindAnimation("idle")!.Duration);
        Assert.Equal(0.5f, data.FindAnimation("walk_1")!.Duration);
        Assert.Null(data.FindAnimation("run"));
        var skeleton = new Skeleton(data);
        var arm = skeleton.Bones[1];
        // The arm sits 50 px right of the root, turned a quarter: its x axis points up.
        Assert.Equal(50f, arm.worldX, 3);
        Assert.Equal(0f, arm.worldY, 3);
        // The pair (a, c) is the bone's x axis in world space, (cos 90, sin 90) = (0, 1) for the
        // arm.
        Assert.Equal(0f, arm.a, 3);
        Assert.Equal(1f, arm.c, 3);
        Assert.Equal(new Color(1, 0, 0, 1), skeleton.Slots[1].color);
    }

    /// <summary>
    /// Parse reports bad input through a null result and the error text instead of throwing.
    /// Besides malformed text and a wrong root, the cases cover names that refer to bones which do
    /// not exist and a colour that cannot be read.
    /// </summary>
    [Theory]
    [InlineData("{", "")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("""{ "bones": [] }""", "no bones")]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" } ] }""", "parent b")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""", "no bone x")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "idle": { "bones": { "b": {} } } } }""", "no bone b")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "color": "red" } ] }""", "bad colour")]
    public void Bad_data_gives_null_and_the_reason(string json, string reason)
    {
        Assert.Null(SkeletonData.Parse(json, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Tracks_play_complete_and_clear_and_unknown_names_throw()
    {
        var data = SkeletonData.Parse(Json, out _)!;
        var state = new SkeletonAnimationState(data);
        var skeleton = new Skeleton(data);
        Assert.Null(state.GetCurrent(0));
        var e = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "run", true));
        // Only the start is compared, since ArgumentException can append the parameter name to its
        // message.
        Assert.StartsWith("Animation not found: run", e.Message);
        var entry = state.SetAnimation(0, "idle", loop: false);
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.False(entry.IsComplete);
        // Halfway through idle the offset is 45, added to the setup rotation of 90.
        Assert.Equal(135f, skeleton.Bones[1].rotation, 3);
        // The track time is now 1.2 s, past the 1 s clip. Without looping the last key is held,
        // giving 90 + 90 = 180.
        state.Update(0.7f);
        state.Apply(skeleton);
        Assert.True(entry.IsComplete);
        Assert.Equal(180f, skeleton.Bones[1].rotation, 3);
        state.ClearTracks();
        Assert.Null(state.GetCurrent(0));
        // With no track left, Apply puts the bone back to its setup rotation instead of leaving
        // the last animated value.
        state.Apply(skeleton);
        Assert.Equal(90f, skeleton.Bones[1].rotation, 3);
    }

    [Fact]
    public void The_component_draws_the_posed_attachments_and_follows_its_tracks()
    {
        using var t = new TestWorld();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().SetPixelPerfect();
        var go = new GameObject("hero");
        var anim = go.AddComponent<SkeletalAnimation>();
        anim.skeletonDataAsset = Asset();
        anim.AnimationName = "walk_1";
        anim.loop = true;
        // The asset, clip name and loop flag are set first, so that they are in place when the
        // component builds its skeleton.
        anim.Initialize(overwrite: true);
        Assert.True(anim.valid);
        t.Frames(1);
        var quads = t.Backend.HeadlessRenderer.Commands.FindAll(c => c.Kind == DrawKind.Triangles);
        Assert.Equal(2, quads.Count);
        // The body: 40 px square at the root (moved 100 px / 0.5 s for one frame); the hand red, 10 px up the arm.
        var body = quads[0].Bounds;
        Assert.Equal(40f, body.width, 2);
        var hand = quads[1];
        Assert.Equal(new Color32(255, 0, 0), hand.Color);
        // Measured from the body's centre (x + 20), so the distance the root has already walked
        // cancels out. The arm adds 50 px to the right; the hand's own offset of 10 runs along the
        // arm, which points up, so it is subtracted from y.
        Assert.Equal(body.x + 20 + 50, hand.Bounds.x + hand.Bounds.width / 2, 1);
        Assert.Equal(body.y + 20 - 10, hand.Bounds.y + hand.Bounds.height / 2, 1);
        // A quarter second in, the hand's attachment is taken off.
        t.Frames(15);
        // The commands hold only the latest frame's draws, so the single quad left is the body.
        Assert.Single(t.Backend.HeadlessRenderer.Commands, c => c.Kind == DrawKind.Triangles);
        var current = anim.AnimationState!.GetCurrent(0)!;
        Assert.True(current.Loop);
        // The comparison with 0.5 binds tighter than ==, so this reads as IsComplete == (TrackTime
        // >= 0.5). A looping entry counts as complete once its first pass of 0.5 s is over.
        Assert.True(current.IsComplete == current.TrackTime >= 0.5f);

        // Without data the component is not valid and draws nothing.
        var broken = new GameObject("broken").AddComponent<SkeletalAnimation>();
        // The text is cut-off JSON, which Parse rejects with null. The frame must still run
        // without an exception and leave the component invalid.
        broken.skeletonDataAsset = new SkeletonDataAsset { name = "bad", skeletonJson = "{" };
        t.Frames(1);
        Assert.False(broken.valid);
    }
}
