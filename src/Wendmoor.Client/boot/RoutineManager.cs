using System.Collections;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Runs step tasks for code that is not itself a component. Lives on the scene object
/// "RoutineManager", kept across scene loads, created on first access.</summary>
public sealed class RoutineManager : Component
{
    private static RoutineManager? s_inst;

    internal static void ResetProcessState() => s_inst = null;

    public static RoutineManager Inst
    {
        get
        {
            if (!IsAlive(s_inst))
            {
                var go = new GameObject("RoutineManager");
                GameObject.DontDestroyOnLoad(go);
                s_inst = go.AddComponent<RoutineManager>();
            }
            return s_inst!;
        }
    }

    public Coroutine StartRoutine(IEnumerator routine) => StartCoroutine(routine);

    public void StopRoutine(Coroutine routine) => StopCoroutine(routine);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_inst, this)) s_inst = null;
    }
}
