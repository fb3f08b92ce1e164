/*
 * Ties an effect's instance to the animation technology that drives it. Create stores the instance
 * before calling OnCreate, so an override can search it for its components; SetActive and Destroy
 * likewise act on the instance first and call their hook afterwards.
 */
using Wendmoor.Engine;

namespace GameLib;

/// <summary>One animation technology driving an effect instance. The base does nothing and lives
/// forever; each kind adapts one component type.</summary>
public class EffectBase
{
    public GameObject? effectObj;

    public virtual void OnCreate() { }
    public virtual void OnDestroy() { }
    public virtual void OnSetActive(bool value) { }
    public virtual void Play(bool fromBegin) { }
    public virtual void Pause() { }
    public virtual void Resume() { }
    public virtual void ReSet() { }
    public virtual float GetLifeTime() => float.MaxValue;
    public virtual void SetTimeScale(float scale) { }
    public virtual void SetLifeTime(float lifeTime) { }

    public void Create(GameObject effectObj)
    {
        this.effectObj = effectObj;
        OnCreate();
    }

    public void Destroy()
    {
        // Null means not created or already destroyed, so a repeated call does not run OnDestroy
        // again.
        if (effectObj == null) return;
        EngineObject.DestroyImmediate(effectObj);
        // Cleared before the hook, so an OnDestroy override finds effectObj null.
        effectObj = null;
        OnDestroy();
    }

    public void SetActive(bool value)
    {
        if (!EngineObject.IsAlive(effectObj) || effectObj!.activeSelf == value) return;
        effectObj.SetActive(value);
        OnSetActive(value);
    }

    public GameObject? GetObj() => effectObj;
}
