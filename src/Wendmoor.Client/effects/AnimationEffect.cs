using Wendmoor.Engine;

namespace GameLib;

/// <summary>An effect driven by a legacy animation component: it plays the default clip and lives
/// as long as that clip.</summary>
public class AnimationEffect : TimedEffect
{
    public Animation? animation;

    public override void OnCreate()
    {
        animation = effectObj!.GetComponent<Animation>();
        if (animation?.clip != null) autoLifeTime = animation.clip.length;
    }

    public override void Play(bool fromBegin)
    {
        if (EngineObject.IsAlive(animation)) animation!.Play();
    }

    public override void Pause() => SetSpeed(0);

    public override void Resume() => SetSpeed(1);

    private void SetSpeed(float speed)
    {
        if (!EngineObject.IsAlive(animation) || animation!.clip == null) return;
        var state = animation[animation.clip.name];
        if (state != null) state.speed = speed;
    }
}
