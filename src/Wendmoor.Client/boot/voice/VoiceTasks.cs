using System.Collections;
using Wendmoor.Engine;

namespace GameLib;

/// <summary>Where the voice recorder runs its upload and download step tasks: on the shared async
/// loader of the resource system, wrapped like its own tasks, so a task that raises ends quietly,
/// with its error logged.</summary>
public static class VoiceTasks
{
    /// <summary>Starts a step task on <see cref="UtilityTool.AsyncLoader"/>.</summary>
    public static Coroutine? Start(IEnumerator task) =>
        UtilityTool.AsyncLoader.Inst.StartCoroutine(new UtilityTool.CatchableEnumerator(Catching(task)));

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
