using System.Globalization;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>The UI wrapper of an effect played through <see cref="EffectManager.Play2DEffect(uint, bool, bool)"/>:
/// its operations go to the manager under its uid, and disposing it ends the effect.</summary>
public class EffectGComponent : EasyWrapper
{
    public int effectUid;
    public bool disposing;

    public void SetEffectUid(int uid)
    {
        effectUid = uid;
        name = "EffectGComponent" + uid.ToString(CultureInfo.InvariantCulture);
        displayObject.name = name;
    }

    public void Replay()
    {
        if (disposing)
        {
            Debug.Assert(false, "EffectGComponent.Replay error: already disposing, check if set to autoDestroy");
            return;
        }
        EffectManager.inst.ReplayEffect(effectUid);
    }

    public void Pause() => EffectManager.inst.PauseEffect(effectUid);

    public void Resume() => EffectManager.inst.ResumeEffect(effectUid);

    public float GetLifeTime() => EffectManager.inst.GetLifeTime(effectUid);

    public void SetTimeScale(float scale) => EffectManager.inst.SetTimeScale(effectUid, scale);

    /// <summary>Disposing the component ends its effect; a second <c>Dispose</c> does nothing.</summary>
    protected override void OnDispose()
    {
        if (disposing) return;
        disposing = true;
        UnWrap();
        if (effectUid != 0)
        {
            EffectManager.inst.DestroyEffect(effectUid);
            effectUid = 0;
        }
        base.OnDispose();
    }
}
