/*
 * Moves a UI object from one vector value to another over time, through the apply delegate given
 * to Start, which also enters the tween in a shared static list. UpdateAll steps that list: Step
 * uses up the delay, eases the elapsed fraction and applies the value, and Finish takes over once
 * the duration is reached. Setters return the tween, so they chain onto Start.
 */
using System.Numerics;

namespace Wendmoor.UI;

public enum EaseType
{
    Linear = 0,
    QuadOut = 1,
    QuadIn = 2,
    QuadInOut = 3,
    BackOut = 4,
}

/// <summary>A running tween of a UI object's position, scale or alpha. Advanced by the stage with
/// the engine's scaled frame time; <see cref="Kill"/> stops it (optionally jumping to the end).</summary>
public sealed class Tweener
{
    private static readonly List<Tweener> s_active = new();
    private static readonly List<Tweener> s_scratch = new();

    private readonly UiObject _target;
    private readonly Vector2 _from, _to;
    private readonly float _duration;
    private readonly Action<UiObject, Vector2> _apply;
    private float _elapsed;
    private float _delay;
    private EaseType _ease = EaseType.QuadOut;
    private Action? _onComplete;
    private Action? _onUpdate;

    private Tweener(UiObject target, Vector2 from, Vector2 to, float duration, Action<UiObject, Vector2> apply)
    {
        _target = target;
        _from = from;
        _to = to;
        _duration = Math.Max(0, duration);
        _apply = apply;
    }

    public UiObject target => _target;
    public bool completed { get; private set; }
    public bool killed { get; private set; }
    public Vector2 value { get; private set; }

    internal static Tweener Start(UiObject target, Vector2 from, Vector2 to, float duration, Action<UiObject, Vector2> apply)
    {
        var t = new Tweener(target, from, to, duration, apply) { value = from };
        s_active.Add(t);
        return t;
    }

    public Tweener SetEase(EaseType ease) { _ease = ease; return this; }
    public Tweener SetDelay(float seconds) { _delay = Math.Max(0, seconds); return this; }
    public Tweener OnComplete(Action callback) { _onComplete = callback; return this; }
    public Tweener OnUpdate(Action callback) { _onUpdate = callback; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> the target jumps to the end value
    /// and the completion callback runs.</summary>
    public void Kill(bool complete = false)
    {
        if (killed || completed) return;
        // Finish runs the callbacks while the tween is still listed; it has already set completed,
        // so a Kill from inside them returns at once.
        if (complete) Finish();
        else killed = true;
        s_active.Remove(this);
    }

    public static void KillAllOf(UiObject target)
    {
        // Walks backwards because RemoveAt shifts the later entries down. Completion callbacks
        // don't run.
        for (int i = s_active.Count - 1; i >= 0; i--)
            if (s_active[i]._target == target) { s_active[i].killed = true; s_active.RemoveAt(i); }
    }

    public static int activeCount => s_active.Count;

    /// <summary>Every running tween dropped (killed, without its completion).</summary>
    internal static void ResetProcessState()
    {
        foreach (var t in s_active) t.killed = true;
        s_active.Clear();
        s_scratch.Clear();
    }

    internal static void UpdateAll(float dt)
    {
        if (s_active.Count == 0) return;
        s_scratch.Clear();
        // Callbacks may start or kill tweens, which changes s_active, so the loop walks a copy. A
        // tween started here gets its first step in the next update.
        s_scratch.AddRange(s_active);
        for (int i = 0; i < s_scratch.Count; i++)
        {
            var t = s_scratch[i];
            if (!t.killed && !t.completed) t.Step(dt);
        }
        s_active.RemoveAll(static t => t.killed || t.completed);
        s_scratch.Clear();
    }

    private void Step(float dt)
    {
        if (_target.isDisposed) { killed = true; return; }
        if (_delay > 0)
        {
            _delay -= dt;
            // Nothing is applied during the delay, so the target keeps its current look.
            if (_delay > 0) return;
            // Time beyond the delay counts towards the tween: with 0.05 left and a dt of 0.08,
            // _delay becomes -0.03 and the tween advances 0.03.
            dt = -_delay;
            _delay = 0;
        }
        _elapsed += dt;
        // A zero duration always ends here, before the division below.
        if (_elapsed >= _duration) { Finish(); return; }
        float p = Ease(_ease, _elapsed / _duration);
        value = Vector2.Lerp(_from, _to, p);
        _apply(_target, value);
        try { _onUpdate?.Invoke(); }
        catch (Exception e) { Wendmoor.Engine.Debug.LogException(e); }
    }

    private void Finish()
    {
        completed = true;
        value = _to;
        _apply(_target, _to);
        // Both callbacks share one try, so an exception in the update callback skips the
        // completion callback.
        try { _onUpdate?.Invoke(); _onComplete?.Invoke(); }
        catch (Exception e) { Wendmoor.Engine.Debug.LogException(e); }
    }

    public static float Ease(EaseType ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (ease)
        {
            case EaseType.QuadOut: return 1 - (1 - t) * (1 - t);
            case EaseType.QuadIn: return t * t;
            case EaseType.QuadInOut: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case EaseType.BackOut:
                const float c1 = 1.70158f, c3 = c1 + 1;
                float u = t - 1;
                // Overshoots before settling: t = 0.5 gives about 1.09, and Vector2.Lerp doesn't
                // clamp, so the value passes _to.
                return 1 + c3 * u * u * u + c1 * u * u;
            default: return t;
        }
    }

    /// <summary>
    /// Unlike ResetProcessState, leaves the killed flags unchanged.
    /// </summary>
    internal static void ClearAll() => s_active.Clear();
}
