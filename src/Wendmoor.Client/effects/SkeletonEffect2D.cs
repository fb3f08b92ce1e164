/*
 * Plays "idle" through the SkeletalAnimation on the instance's own object. OnCreate finds the
 * component and sets the life time, Play starts the track, and Pause and Resume switch the
 * component off and on. Without a live component, playback calls do nothing.
 */
using System.Numerics;
using Wendmoor.Engine;
using Wendmoor.Engine.Skeletal;

namespace GameLib;

/// <summary>An effect driven by a skeletal animation: it plays "idle" on the first track and lives
/// as long as that animation (for ever when the component loops).</summary>
public class SkeletonEffect2D : TimedEffect
{
    private const string IdleAnimation = "idle";

    public SkeletalAnimation? skeletonAnimation;

    public override void OnCreate()
    {
        var obj = effectObj!;
        skeletonAnimation = obj.GetComponent<SkeletalAnimation>();
        obj.transform.localScale = Vector3.One;
        if (skeletonAnimation == null) return;
        var idle = skeletonAnimation.skeletonDataAsset?.GetSkeletonData(true)?.FindAnimation(IdleAnimation);
        // A non-looping "idle" of 1.5 gives a life time of 1.5; when none is found, autoLifeTime
        // keeps its float.MaxValue default.
        if (idle != null) autoLifeTime = skeletonAnimation.loop ? float.MaxValue : idle.Duration;
    }

    public override void Play(bool fromBegin)
    {
        if (!EngineObject.IsAlive(skeletonAnimation)) return;
        var state = skeletonAnimation!.AnimationState;
        // Looked up first, so SetAnimation is not called with a name the skeleton lacks.
        if (state == null || state.Data.FindAnimation(IdleAnimation) == null) return;
        state.SetAnimation(0, IdleAnimation, skeletonAnimation.loop);
    }

    public override void Pause()
    {
        // The track itself is not touched, so Resume does not set "idle" anew.
        if (EngineObject.IsAlive(skeletonAnimation)) skeletonAnimation!.enabled = false;
    }

    public override void Resume()
    {
        if (EngineObject.IsAlive(skeletonAnimation)) skeletonAnimation!.enabled = true;
    }

    public override void SetTimeScale(float scale)
    {
        if (EngineObject.IsAlive(skeletonAnimation)) skeletonAnimation!.timeScale = scale;
    }
}
