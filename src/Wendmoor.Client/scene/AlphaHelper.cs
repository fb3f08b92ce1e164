using Wendmoor.Engine;

namespace GameLib;

/// <summary>Drives an alpha up and down between two limits (ping-pong) every frame and reports it.
/// Starts stopped; it idles while both limits are at least 1.</summary>
public sealed class AlphaHelper : Component
{
    public bool isStop = true;
    public float minAlpha = 1;
    public float maxAlpha = 1;
    /// <summary>Alpha units a second.</summary>
    public float factor = 1;
    /// <summary>The current alpha.</summary>
    public float progress;
    /// <summary>Rising.</summary>
    public bool addition = true;
    [NotInTemplate]
    public Action<float>? onAlphaCallback;

    public bool IsStop() => isStop;

    public void SetIsStop(bool value) => isStop = value;

    /// <summary>From <paramref name="curAlpha"/>, between the limits, one way across in
    /// <paramref name="duration"/> seconds; the direction and the stopped flag are kept.</summary>
    public void SetAlphaPingPong(float curAlpha, float minAlpha, float maxAlpha, float duration, Action<float>? callBack)
    {
        if (!(duration > 0))
        {
            Debug.LogError($"AlphaHelper {name}: a duration of {duration} s is not positive; nothing changed");
            return;
        }
        onAlphaCallback = callBack;
        factor = (maxAlpha - minAlpha) / duration;
        progress = curAlpha;
        this.minAlpha = minAlpha;
        this.maxAlpha = maxAlpha;
    }

    protected override void Update()
    {
        if (isStop || minAlpha >= 1 && maxAlpha >= 1) return;
        float alpha = Math.Clamp(progress + Time.deltaTime * (addition ? 1 : -1) * factor, 0f, 1f);
        progress = alpha;
        if (alpha >= maxAlpha) addition = false;
        else if (alpha <= minAlpha) addition = true;
        onAlphaCallback?.Invoke(alpha);
    }
}
