using System.Collections;

namespace UtilityTool;

/// <summary>Wraps a step task so that an exception inside it (or inside a step task it waits on)
/// ends it quietly instead of reaching the engine; the bound callbacks are told.</summary>
public class CatchableEnumerator : IEnumerator
{
    public IEnumerator enumerator;
    public Action? exceptionCallback;
    public bool subExceptionCatched;

    public CatchableEnumerator(IEnumerator enumerator, Action? exceptionCallback = null)
    {
        this.enumerator = enumerator;
        this.exceptionCallback = exceptionCallback;
    }

    public void BindExceptionCallback(Action? callback)
    {
        if (callback != null) exceptionCallback += callback;
    }

    public bool MoveNext()
    {
        if (subExceptionCatched)
        {
            exceptionCallback?.Invoke();
            return false;
        }
        try
        {
            return enumerator.MoveNext();
        }
        catch (Exception)
        {
            exceptionCallback?.Invoke();
            return false;
        }
    }

    public object? Current
    {
        get
        {
            var value = enumerator.Current;
            switch (value)
            {
                case CatchableEnumerator inner:
                    inner.BindExceptionCallback(SubExceptionCall);
                    return inner;
                case IEnumerator nested:
                    return new CatchableEnumerator(nested, SubExceptionCall);
                default:
                    return value;
            }
        }
    }

    public void SubExceptionCall() => subExceptionCatched = true;

    public void Reset() => enumerator.Reset();
}
