using System.Globalization;

namespace Wendmoor.Engine;

/// <summary>The newest <see cref="Capacity"/> engine log lines, from any thread, kept in memory so
/// that a crash report can say what happened just before the crash. Lines logged off the main
/// thread are here at once, before the main thread hands them on.</summary>
public static class LogTail
{
    public const int Capacity = 200;

    private readonly record struct Line(DateTime Time, LogType Type, string Text);

    [NoReset("cleared in place with the counters")]
    private static readonly Line[] s_lines = new Line[Capacity];
    private static readonly object s_lock = new();
    private static int s_next;
    private static int s_count;

    internal static void Add(string message, LogType type)
    {
        var line = new Line(DateTime.Now, type, message);
        lock (s_lock)
        {
            s_lines[s_next] = line;
            s_next = (s_next + 1) % Capacity;
            if (s_count < Capacity) s_count++;
        }
    }

    /// <summary>The kept lines, oldest first, as "HH:mm:ss.fff [type] text". Gives up (returning
    /// nothing) rather than wait long for a thread that died while adding a line.</summary>
    public static List<string> Snapshot()
    {
        var result = new List<string>(Capacity);
        if (!Monitor.TryEnter(s_lock, TimeSpan.FromMilliseconds(200))) return result;
        try
        {
            int first = (s_next - s_count + Capacity) % Capacity;
            for (int i = 0; i < s_count; i++)
            {
                var l = s_lines[(first + i) % Capacity];
                result.Add($"{l.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{Tag(l.Type)}] {l.Text}");
            }
        }
        finally { Monitor.Exit(s_lock); }
        return result;
    }

    internal static void ResetProcessState() => Clear();

    /// <summary>Forgets every line (tests).</summary>
    public static void Clear()
    {
        lock (s_lock)
        {
            Array.Clear(s_lines);
            s_next = 0;
            s_count = 0;
        }
    }

    private static string Tag(LogType type) => type switch
    {
        LogType.Error => "error",
        LogType.Exception => "exception",
        LogType.Warning => "warning",
        LogType.Assert => "assert",
        _ => "info",
    };
}
