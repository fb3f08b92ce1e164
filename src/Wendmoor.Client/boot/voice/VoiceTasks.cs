using System.Collections;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Where the voice recorder runs its upload and download step tasks. They belong on the
/// shared async loader of the resource manager; until that exists they run on
/// <see cref="RoutineManager"/>. Either way a task that raises ends quietly, with its error logged.</summary>
public static class VoiceTasks
{
    /// <summary>Starts a step task; replace it to run the tasks elsewhere.</summary>
    public static Action<IEnumerator> Start { get; set; } = static task => RoutineManager.Inst.StartRoutine(Catching(task));

    /// <summary>Runs <paramref name="task"/> and ends it when it raises.</summary>
    public static IEnumerator Catching(IEnumerator task)
    {
        while (true)
        {
            object? step;
            try
            {
                if (!task.MoveNext()) yield break;
                step = task.Current;
            }
            catch (Exception e)
            {
                Debug.LogError("voice task failed: " + e.Message);
                yield break;
            }
            yield return step;
        }
    }
}
