using Wendmoor.Engine;

namespace GameLib;

/// <summary>Low-memory handling: the engine's low-memory event (registered by the boot) and the
/// scripts' own call run the scripts' callback, then collect the Lua and managed heaps and empty
/// the idle pools.</summary>
public partial class GameMain
{
    public Action? onLowMemoryCallBack;

    private Action? m_LowMemoryHandler;

    public void SetLowMemoryCallBack(Action? cb) => onLowMemoryCallBack = cb;

    /// <summary>Subscribes <see cref="OnLowMemory"/> to the engine's low-memory event (once).</summary>
    private void RegisterLowMemory()
    {
        m_LowMemoryHandler ??= OnLowMemory;
        Application.lowMemory -= m_LowMemoryHandler;
        Application.lowMemory += m_LowMemoryHandler;
    }

    public void OnLowMemory()
    {
        Debug.LogWarning("OnLowMemory");
        onLowMemoryCallBack?.Invoke();
        GC();
    }

    public void GMOnLowMemory() => OnLowMemory();

    /// <summary>A full Lua collection and the environment's step, a managed collection, the Lua
    /// collections again, the idle pools emptied, and a last managed collection.</summary>
    public void GC()
    {
        var env = luaEnv;
        if (env != null)
        {
            env.FullGc();
            env.GC();
        }
        System.GC.Collect();
        if (env != null)
        {
            env.FullGc();
            env.GC();
        }
        // The pools only when their managers run: asking for one would create it.
        GameObject.Find("EffectManager")?.GetComponent<EffectManager>()?.ClearEffectPool();
        GameObject.Find("AudioManager")?.GetComponent<AudioManager>()?.ClearAudioPool();
        System.GC.Collect();
    }
}
