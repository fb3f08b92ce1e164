/*
 * Drives the particle systems found on an instance as one effect. OnCreate collects them once and
 * derives the life time; later calls walk that list and pass over destroyed systems.
 */
using System.Numerics;
using UtilityTool;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>An effect made of particle systems: all of them play, pause and change speed together;
/// it lives as long as its longest non-looping system.</summary>
public class ParticlesEffect : TimedEffect
{
    public List<ParticleSystem> particles = new();

    public override void OnCreate()
    {
        var obj = effectObj!;
        particles = obj.GetComponentsInChildren<ParticleSystem>(true);
        obj.transform.position = Vector3.Zero;
        obj.transform.localScale = Vector3.One;
        float d = ParticleUtils.GetParticlesDuration(obj);
        // A duration of 2.5 is kept, while 0 becomes float.MaxValue, so the effect does not expire
        // at once.
        autoLifeTime = d < float.Epsilon ? float.MaxValue : d;
    }

    public override void Play(bool fromBegin)
    {
        // The list already holds the nested systems, hence false for the children. fromBegin is
        // not read, which lets Resume share this path.
        for (int i = 0; i < particles.Count; i++)
            if (IsActive(particles[i])) particles[i].Play(false);
    }

    public override void Pause()
    {
        for (int i = 0; i < particles.Count; i++)
            if (IsActive(particles[i])) particles[i].Pause(false);
    }

    public override void Resume() => Play(false);

    public override void SetTimeScale(float scale)
    {
        // Inactive systems get the speed too, unlike in Play and Pause.
        for (int i = 0; i < particles.Count; i++)
            if (EngineObject.IsAlive(particles[i])) particles[i].main.simulationSpeed = scale;
    }

    private static bool IsActive(ParticleSystem ps) => EngineObject.IsAlive(ps) && ps.gameObject.activeInHierarchy;
}
