using Wendmoor.Engine;

namespace GameLib;

/// <summary>Moves a scale towards a target at a constant rate every frame and reports it; once
/// there it calls the finish callback every frame until stopped. Starts stopped.</summary>
public sealed class ScaleTweenHelper : Component
{
    public bool isStop = true;
    public float progress = 1;
    public float curScale = 1;
    public float targetScale = 1;
    /// <summary>Scale units a second.</summary>
    public float factor = 1;
    public bool addition = true;
    [NotInTemplate]
    public Action<float>? onScaleCallback;
    [NotInTemplate]
    public Action? onScaleFinishCallback;

    public bool IsStop() => isStop;

    public void SetIsStop(bool value) => isStop = value;

    /// <summary>From <paramref name="curScale"/> to <paramref name="targetScale"/> in
    /// <paramref name="duration"/> seconds; the stopped flag is kept.</summary>
    public void TweenScale(float curScale, float targetScale, float duration, Action<float>? callBack, Action? finishCallback)
    {
        if (!(duration > 0))
        {
            Debug.LogError($"ScaleTweenHelper {name}: a duration of {duration} s is not positive; nothing changed");
            return;
        }
        progress = this.curScale = curScale;
        this.targetScale = targetScale;
        addition = targetScale > curScale;
        factor = Math.Abs(curScale - targetScale) / duration;
        onScaleCallback = callBack;
        onScaleFinishCallback = finishCallback;
    }

    protected override void Update()
    {
        if (isStop) return;
        if (progress == targetScale)
        {
            onScaleFinishCallback?.Invoke();
            return;
        }
        progress += Time.deltaTime * (addition ? 1 : -1) * factor;
        progress = Math.Clamp(progress, Math.Min(curScale, targetScale), Math.Max(curScale, targetScale));
        onScaleCallback?.Invoke(progress);
    }
}
