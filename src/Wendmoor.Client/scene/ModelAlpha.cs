using Wendmoor.Engine;

namespace GameLib;

/// <summary>Fades a model through the "_Color" tint of its mesh renderer's property block (the
/// model shader multiplies the model by that colour, so its alpha fades it): set at once, or
/// tweened from <see cref="start"/> to <see cref="end"/> over <see cref="duration"/> seconds after
/// <see cref="delay"/> seconds of scaled time.</summary>
public class ModelAlpha : Component
{
    private const string ColorProperty = "_Color";

    public float time;
    public float duration;
    public float start;
    public float end;
    public float delay;
    public bool stopped = true;
    public MeshRenderer? renderer;
    public MaterialPropertyBlock? props;

    protected override void Start() => TakeRenderer();

    public void SetAlpha(float alpha)
    {
        if (renderer == null || props == null) TakeRenderer();
        Apply(alpha);
    }

    public void TweenAlpha(float start, float end, float duration, float delay)
    {
        time = 0;
        this.start = start;
        this.end = end;
        this.duration = duration;
        this.delay = delay;
        stopped = false;
        SetAlpha(start);
    }

    protected override void Update()
    {
        if (stopped || !IsAlive(renderer)) return;
        if (time > delay)
        {
            float t = time - delay;
            if (t < duration) Apply(start + Mathf.Clamp01(t / duration) * (end - start));
            else
            {
                Apply(end);
                stopped = true;
            }
        }
        time += Time.deltaTime;
    }

    private void TakeRenderer()
    {
        renderer ??= gameObject.GetComponent<MeshRenderer>();
        props ??= new MaterialPropertyBlock();
    }

    private void Apply(float alpha)
    {
        if (!IsAlive(renderer) || props == null) return;
        props.SetColor(ColorProperty, new Color(1, 1, 1, alpha));
        renderer!.SetPropertyBlock(props);
    }
}
