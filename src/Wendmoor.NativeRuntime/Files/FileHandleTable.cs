/*
 * Turns open files into numbers a caller can hold: opening stores a stream under a fresh number,
 * lookups return that stream, and closing removes and disposes it. One lock guards the map, while
 * the file system work of opening and disposing runs outside it.
 */
using Wendmoor.Engine;

namespace Wendmoor.NativeRuntime.Files;

/// <summary>Read handles of <c>Vorn_OpenRead</c>: small non-zero numbers mapped to open files.</summary>
internal sealed class FileHandleTable
{
    private readonly Dictionary<IntPtr, FileStream> _open = new();
    private readonly object _lock = new();
    private long _next;

    public int Count
    {
        get { lock (_lock) return _open.Count; }
    }

    public IntPtr Open(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Debug.LogError("Vorn_OpenRead: empty path");
            return IntPtr.Zero;
        }
        FileStream stream;
        try
        {
            // Buffer size 1 turns off FileStream's own buffering, and FileShare.Delete lets the
            // file be deleted or renamed while the handle is open.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Vorn_OpenRead: cannot open {path}: {e.Message}");
            return IntPtr.Zero;
        }
        lock (_lock)
        {
            // Incrementing first makes the first handle 1, which leaves zero free to mean failure.
            var handle = (IntPtr)Interlocked.Increment(ref _next);
            _open[handle] = stream;
            return handle;
        }
    }

    public FileStream? Get(IntPtr handle)
    {
        lock (_lock) return _open.GetValueOrDefault(handle);
    }

    public bool Close(IntPtr handle)
    {
        FileStream? stream;
        lock (_lock)
        {
            // Removal under the lock lets just one of two racing closes get the stream; the other
            // returns false.
            if (!_open.Remove(handle, out stream)) return false;
        }
        stream.Dispose();
        return true;
    }

    public void CloseAll()
    {
        List<FileStream> all;
        lock (_lock)
        {
            all = new List<FileStream>(_open.Values);
            _open.Clear();
        }
        foreach (var s in all) s.Dispose();
    }
}
