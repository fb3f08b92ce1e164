using Wendmoor.Engine;

namespace Wendmoor.Client.Tests.Data;

/// <summary>Collects the engine log lines written while it lives (from any thread). Tests run in
/// parallel, so checks look for their own texts rather than counting every line.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly Action<string, LogType>? _previous;
    private readonly Action<string, LogType> _mine;

    public LogLines()
    {
        _previous = Debug.Echo;
        _mine = (message, type) =>
        {
            _previous?.Invoke(message, type);
            lock (_lines) _lines.Add(type + ": " + message);
        };
        Debug.Echo = _mine;
    }

    public bool Has(string part)
    {
        lock (_lines) return _lines.Exists(l => l.Contains(part, StringComparison.Ordinal));
    }

    public int Count(string part)
    {
        lock (_lines) return _lines.FindAll(l => l.Contains(part, StringComparison.Ordinal)).Count;
    }

    public void Dispose()
    {
        if (Debug.Echo == _mine) Debug.Echo = _previous;
    }
}
