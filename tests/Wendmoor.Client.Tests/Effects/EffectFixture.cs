using GameLib;
using Wendmoor.Client.Tests.Resources;
using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Effects;

/// <summary>A headless host on a virtual clock (1/60 s a frame) with an effect table of a few rows.
/// Without the sample content, asset loads stay pending (no remote resources: nothing is read),
/// so loads never deliver on their own: the tests hand each item its template as the load would,
/// through the item's instantiation step. With it, loads go through the resource manager for real.</summary>
internal sealed class EffectFixture : IDisposable
{
    public const uint Burst = 1, Loop = 2, Clip = 3, Sample = 4, Texture = 5;
    public const string BurstPath = "Assets/Effects/burst.prefab";

    /// <param name="mountSample">mounts the sample content and loads its index, so that row
    /// <see cref="Sample"/> (one of the sample's object templates) loads for real.</param>
    public EffectFixture(bool mountSample = false)
    {
        Res = new ResHost(mountSample);
        if (mountSample) Res.LoadIndex();
        else GameConfig.UseRemoteResource = false;
        var data = DataManager.comEffectProvider.Data;
        data.Clear();
        data[Sample] = new EffectData { id = Sample, resPath = "Assets/Prefabs/Sound/click.prefab" };
        data[Burst] = new EffectData { id = Burst, resPath = BurstPath };
        data[Loop] = new EffectData { id = Loop, resPath = "Assets/Effects/loop.prefab" };
        data[Clip] = new EffectData { id = Clip, resPath = "Assets/Effects/clip.prefab" };
        data[Texture] = new EffectData { id = Texture, resPath = "Assets/Textures/Common/white.png" };
        Templates[BurstPath] = AnimationTemplate(1f);
        Templates["Assets/Effects/loop.prefab"] = ParticleTemplate(loop: true, duration: 1f, lifetime: 0.5f);
        Templates["Assets/Effects/clip.prefab"] = AnimationTemplate(2f);
    }

    public ResHost Res { get; }

    public Dictionary<string, ObjectTemplate> Templates { get; } = new();

    public EffectManager Manager => EffectManager.inst;

    public bool Logged(LogType type, string text) => Res.Host.Lines.Any(l => l.Type == type && l.Text == text);

    public EffectItem Item(int uid) => Manager.uid2EffectItemDict[uid];

    /// <summary>Delivers the template of a loading item, as the resource manager and the async
    /// loader's queue would.</summary>
    public void Deliver(int uid) => Deliver(Item(uid));

    public void Deliver(EffectItem item) => item.Instantiate(Templates[item.resPath]);

    public void Frames(int n) => Res.Frames(n);

    /// <summary>Runs frames until the condition holds (the package disk reads on worker threads);
    /// game time stands still meanwhile.</summary>
    public void Until(Func<bool> done)
    {
        var clock = Res.Host.Clock;
        double step = clock.AutoStep;
        clock.AutoStep = 0;
        try { Res.FramesUntil(done); }
        finally { clock.AutoStep = step; }
    }

    /// <summary>Runs whole frames covering at least <paramref name="seconds"/> of game time.</summary>
    public void Seconds(double seconds) => Res.Frames((int)Math.Ceiling(seconds * 60 - 1e-6));

    public static ObjectTemplate ParticleTemplate(bool loop, float duration, float lifetime, int systems = 1) =>
        Capture(ParticleObject(loop, duration, lifetime, systems));

    /// <summary>A live object with one child per particle system, each with the given timing.</summary>
    public static GameObject ParticleObject(bool loop, float duration, float lifetime, int systems = 1)
    {
        var go = new GameObject("fx");
        for (int i = 0; i < systems; i++)
        {
            var child = new GameObject("ps" + i);
            child.transform.SetParent(go.transform, false);
            var ps = child.AddComponent<ParticleSystem>();
            ps.main.loop = loop;
            ps.main.duration = duration;
            ps.main.startLifetime = lifetime;
            ps.main.startDelay = 0f;
        }
        return go;
    }

    public static ObjectTemplate AnimationTemplate(float length)
    {
        var go = new GameObject("anim");
        var clip = new AnimationClip { name = "pulse", length = length };
        go.AddComponent<Animation>().clip = clip;
        return Capture(go);
    }

    private static ObjectTemplate Capture(GameObject go)
    {
        var t = ObjectTemplate.Capture(go);
        EngineObject.DestroyImmediate(go);
        return t;
    }

    public void Dispose()
    {
        EffectManager.MapEffectPath = null;
        EngineObject.DestroyImmediate(EffectManager.inst.gameObject);
        DataManager.comEffectProvider.Data.Clear();
        Res.Dispose();
    }
}
