using Wendmoor.Engine;

namespace GameLib;

/// <summary>An effect driven by an animation state machine: it replays the current state of the
/// first layer and lives as long as that state.</summary>
public class AnimatorEffect : TimedEffect
{
    public Animator? animator;

    public override void OnCreate()
    {
        animator = effectObj!.GetComponent<Animator>();
        if (animator != null) autoLifeTime = animator.GetCurrentAnimatorStateInfo(0).length;
    }

    public override void Play(bool fromBegin)
    {
        if (!EngineObject.IsAlive(animator)) return;
        animator!.Play(animator.GetCurrentAnimatorStateInfo(0).fullPathHash, 0, 0f);
    }

    public override void Pause()
    {
        if (EngineObject.IsAlive(animator)) animator!.speed = 0;
    }

    public override void Resume()
    {
        if (EngineObject.IsAlive(animator)) animator!.speed = 1;
    }
}
