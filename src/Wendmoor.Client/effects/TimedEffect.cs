namespace GameLib;

/// <summary>The life-time rules shared by every effect kind: an automatic life time read from the
/// instance, replaced by <see cref="SetLifeTime"/> until <see cref="ReSet"/>.</summary>
public abstract class TimedEffect : EffectBase
{
    public float autoLifeTime = float.MaxValue;
    public float lifeTime = float.MaxValue;
    public bool isUseAutoLifeTime = true;

    public override float GetLifeTime() => isUseAutoLifeTime ? autoLifeTime : lifeTime;

    /// <summary>A life time of zero or less means endless.</summary>
    public override void SetLifeTime(float lifeTime)
    {
        isUseAutoLifeTime = false;
        this.lifeTime = lifeTime < float.Epsilon ? float.MaxValue : lifeTime;
    }

    public override void ReSet()
    {
        isUseAutoLifeTime = true;
        lifeTime = float.MaxValue;
    }
}
