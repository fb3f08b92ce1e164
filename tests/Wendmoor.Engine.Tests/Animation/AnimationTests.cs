/*
 * Tests clip sampling, the Animation and Animator components, and the state hashes. Model builds a
 * root with a sprite and a child named arm, and Clip builds linear curves that fit it, so an
 * expected pose is simple arithmetic. Frames steps the TestWorld, and the expected values count 60
 * frames to a second. Frame counts add up within a test, so an extra step shifts the later
 * expectations.
 */
using System.Numerics;

namespace Wendmoor.Engine.Tests.Animation;

[Collection("engine")]
public class AnimationTests
{
    /// <summary>One second: the root moves x 0 → 2, its child "arm" grows y 1 → 3, the root's sprite fades out.</summary>
    private static AnimationClip Clip(string name = "move", WrapMode mode = WrapMode.Default)
    {
        var clip = new AnimationClip { name = name, wrapMode = mode };
        // An empty path means the animated object itself, and "arm" a child found by name.
        // Property names come in two styles, localPosition.x and m_LocalScale.y, and both must
        // resolve.
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 2));
        clip.SetCurve("arm", typeof(Transform), "m_LocalScale.y", AnimationCurve.Linear(0, 1, 1, 3));
        clip.SetCurve("", typeof(SpriteRenderer), "m_Color.a", AnimationCurve.Linear(0, 1, 1, 0));
        return clip;
    }

    private static (GameObject root, Transform arm, SpriteRenderer sprite) Model()
    {
        var root = new GameObject("model");
        var sprite = root.AddComponent<SpriteRenderer>();
        var arm = new GameObject("arm").transform;
        arm.SetParent(root.transform, false);
        return (root, arm, sprite);
    }

    [Fact]
    public void A_clip_poses_an_object_and_its_children_and_refuses_unknown_properties()
    {
        using var t = new TestWorld();
        var (root, arm, sprite) = Model();
        var clip = Clip();
        Assert.Equal(1f, clip.length);
        // A quarter of the way: x = 2 * 0.25 = 0.5, y = 1 + 2 * 0.25 = 1.5, alpha = 1 - 0.25 =
        // 0.75.
        clip.SampleAnimation(root, 0.25f);
        Assert.Equal(0.5f, root.transform.localPosition.X, 4);
        Assert.Equal(1.5f, arm.localScale.Y, 4);
        Assert.Equal(0.75f, sprite.color.a, 4);

        var errors = new List<string>();
        Application.LogCallback onLog = (m, _, type) => { if (type == LogType.Error) errors.Add(m); };
        // The event is static, so the finally block must remove the handler, or it would go on
        // collecting messages from later tests.
        Application.logMessageReceived += onLog;
        try
        {
            clip.SetCurve("", typeof(Transform), "m_Bogus.x", AnimationCurve.Linear(0, 0, 5, 1));
            clip.SetCurve("missing/child", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 1, 1));
            clip.SampleAnimation(root, 0.5f);
            // The two bad curves and the sampling together log one error. The m_Bogus curve lasts
            // 5 seconds, so a length still at 1 shows that it was not added.
            Assert.Single(errors);
            Assert.Equal(1f, clip.length);
        }
        finally { Application.logMessageReceived -= onLog; }
    }

    [Fact]
    public void Legacy_animation_plays_its_clip_once_loops_pauses_by_speed_and_reports_unknown_names()
    {
        using var t = new TestWorld();
        var (root, _, _) = Model();
        var anim = root.AddComponent<Engine.Animation>();
        anim.clip = Clip();
        anim.AddClip(Clip("spin", WrapMode.Loop), "spin");
        t.Frames(1);
        Assert.True(anim.isPlaying);
        // With the frame above this makes 30, half a second, so x is 1.
        t.Frames(29);
        Assert.Equal(1f, root.transform.localPosition.X, 2);
        // Speed 0 on the default clip's state holds it.
        anim["move"]!.speed = 0;
        t.Frames(30);
        Assert.Equal(1f, root.transform.localPosition.X, 2);
        anim["move"]!.speed = 1;
        // 30 frames were played before the hold, and 31 more pass the clip's end at one second:
        // playing stops and the last pose, x = 2, stays.
        t.Frames(31);
        Assert.False(anim.isPlaying);
        Assert.Equal(2f, root.transform.localPosition.X, 4);

        Assert.True(anim.Play("spin"));
        t.Frames(75);
        Assert.True(anim.IsPlaying("spin"));
        // 75 frames are 1.25 seconds; the loop leaves 0.25, so x is 0.5.
        Assert.Equal(2 * (75 / 60f % 1), root.transform.localPosition.X, 2);
        Assert.False(anim.Play("nothing"));
    }

    [Fact]
    public void Animator_enters_its_default_state_reports_it_and_switches_by_name_or_hash()
    {
        using var t = new TestWorld();
        var (root, _, _) = Model();
        var animator = root.AddComponent<Animator>();
        animator.states.Add(new AnimatorState("idle", Clip("idle", WrapMode.Loop)));
        animator.states.Add(new AnimatorState("attack", Clip("attack"), speed: 2));
        animator.defaultState = "idle";
        t.Frames(1);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Base Layer.idle"), info.fullPathHash);
        Assert.Equal(Animator.StringToHash("idle"), info.shortNameHash);
        Assert.True(info.IsName("idle") && info.loop);
        Assert.Equal(1f, info.length);
        // The first frame already ran one step (start, then the frame's update).
        t.Frames(89);
        // 90 frames of a one-second clip give 1.5: normalizedTime counts the finished loop and
        // does not wrap to 0.5.
        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        animator.Play(Animator.StringToHash("Base Layer.attack"), 0, 0f);
        t.Frames(15);
        Assert.Equal(1f, root.transform.localPosition.X, 2); // twice as fast: half way after a quarter second
        t.Frames(60);
        Assert.Equal(2f, root.transform.localPosition.X, 4); // holds its last pose
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.attack"));

        animator.speed = 0;
        animator.Play("idle", 0, 0.5f);
        t.Frames(10);
        // The start offset of 0.5 is posed although the animator's speed is 0, so x is 1.
        Assert.Equal(1f, root.transform.localPosition.X, 4);
        animator.Play("missing");
        // An unknown state name leaves the current state in place.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void State_hashes_are_crc32_of_the_name()
    {
        // 0xCBF43926 is the standard check value of CRC-32 for these nine digits. Its top bit is
        // set, so the constant needs unchecked to become a negative int.
        Assert.Equal(unchecked((int)0xCBF43926), Animator.StringToHash("123456789"));
        Assert.Equal(0, Animator.StringToHash(""));
    }
}
