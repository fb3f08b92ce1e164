using System.Collections;

namespace GameLib;

/// <summary>Reads the answer of a dialog's step task from inside another step task.</summary>
internal static class StepAnswer
{
    /// <summary>Runs <paramref name="dialog"/> nested in the caller's step task: every frame it waits
    /// for passes through, and the first bool it yields (its answer) goes to <paramref name="answer"/>
    /// and ends it. A dialog that ends without answering leaves the caller's default in place.</summary>
    internal static IEnumerator Await(IEnumerator dialog, Action<bool> answer)
    {
        while (dialog.MoveNext())
        {
            if (dialog.Current is bool b)
            {
                answer(b);
                yield break;
            }
            yield return dialog.Current;
        }
    }
}
