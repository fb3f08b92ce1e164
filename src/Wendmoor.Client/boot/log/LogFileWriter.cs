using System.Buffers;
using System.Text;

namespace GameLib;

/// <summary>One folder of the log files: buffers lines in memory and appends them to the file of
/// their weekday on <see cref="Flush"/>, keeping that file open between flushes. A file last
/// written more than a whole day before the first line for it is started afresh; a file past the
/// owner's cap is cut back to its newest lines (three quarters of the cap).</summary>
internal sealed class LogFileWriter : IDisposable
{
    [Wendmoor.NoReset("constant table")]
    private static readonly string[] s_DayFiles = Enum.GetNames<DayOfWeek>().Select(d => d + ".txt").ToArray();
    [Wendmoor.NoReset("an encoding holds no state")]
    private static readonly UTF8Encoding s_Utf8 = new(false);

    private readonly string _folder;
    private readonly EngineLogFiles _owner;
    private char[] _pending = new char[8192];
    private int _pendingLength;
    private DayOfWeek _pendingDay;
    private DateTime _pendingTime;
    private FileStream? _stream;
    private DayOfWeek _openDay;
    private byte[] _bytes = new byte[4096];
    private bool _failed;

    public LogFileWriter(string folder, EngineLogFiles owner)
    {
        _folder = folder;
        _owner = owner;
    }

    public void Append(string str, string logStack, DateTime now)
    {
        // Lines of another day go to another file: write out the old day's first.
        if (_pendingLength > 0 && now.DayOfWeek != _pendingDay) Flush();
        if (_pendingLength == 0)
        {
            _pendingDay = now.DayOfWeek;
            _pendingTime = now;
        }
        Add(str);
        if (!string.IsNullOrEmpty(logStack))
        {
            Add("\r\n");
            Add(logStack);
        }
        Add("\r\n");
    }

    private void Add(string text)
    {
        if (_pendingLength + text.Length > _pending.Length)
            Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingLength + text.Length));
        text.CopyTo(0, _pending, _pendingLength, text.Length);
        _pendingLength += text.Length;
    }

    public void Flush()
    {
        if (_pendingLength == 0) return;
        try
        {
            var stream = Open(_pendingDay, _pendingTime);
            int n = s_Utf8.GetMaxByteCount(_pendingLength);
            if (_bytes.Length < n) _bytes = new byte[Math.Max(n, _bytes.Length * 2)];
            int written = s_Utf8.GetBytes(_pending, 0, _pendingLength, _bytes, 0);
            stream.Write(_bytes, 0, written);
            stream.Flush();
            if (stream.Length > _owner.MaxFileBytes) KeepNewest(stream, _owner.MaxFileBytes * 3 / 4);
            _failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log must never fail its caller; report once on the console (logging here would recurse).
            if (!_failed) Console.Error.WriteLine($"log capture failed for {_folder}: {e.Message}");
            _failed = true;
            Close();
        }
        finally
        {
            _pendingLength = 0;
        }
    }

    private FileStream Open(DayOfWeek day, DateTime now)
    {
        if (_stream != null && _openDay == day) return _stream;
        Close();
        Directory.CreateDirectory(_folder);
        string file = Path.Combine(_folder, s_DayFiles[(int)day]);
        // Last week's file of this weekday is started afresh.
        bool stale = File.Exists(file) && (now - File.GetLastWriteTime(file)).Days > 1;
        var stream = new FileStream(file, stale ? FileMode.Create : FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        stream.Seek(0, SeekOrigin.End);
        _stream = stream;
        _openDay = day;
        return stream;
    }

    /// <summary>Rewrites the file with its last <paramref name="keep"/> bytes, from the first whole line.</summary>
    private static void KeepNewest(FileStream stream, long keep)
    {
        long length = stream.Length;
        int size = (int)Math.Min(keep, length);
        byte[] tail = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            stream.Seek(length - size, SeekOrigin.Begin);
            stream.ReadExactly(tail, 0, size);
            int start = Array.IndexOf(tail, (byte)'\n', 0, size) + 1;
            stream.SetLength(0);
            stream.Seek(0, SeekOrigin.Begin);
            stream.Write(tail, start, size - start);
            stream.Flush();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(tail);
        }
    }

    private void Close()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _stream = null;
    }

    public void Dispose()
    {
        Flush();
        Close();
    }
}
