using System.Runtime.InteropServices;

namespace Wendmoor.NativeRuntime.Archives;

/// <summary>Native buffers handed out by <c>DiskManager_GetPkgFile</c>, keyed by (archive,
/// member). Each get counts one hold and each clear releases one; the memory is freed when the
/// last hold is released, so two callers of the same member never free each other's bytes.</summary>
internal sealed unsafe class PkgBufferTable
{
    private sealed class Buffer
    {
        public IntPtr Ptr;
        public ulong Size;
        public int Holds;
    }

    private readonly Dictionary<(string, string), Buffer> _buffers = new();

    public int Count => _buffers.Count;

    public IntPtr Hold(string archive, string member, out ulong size)
    {
        if (_buffers.TryGetValue((archive, member), out var b))
        {
            b.Holds++;
            size = b.Size;
            return b.Ptr;
        }
        size = 0;
        return IntPtr.Zero;
    }

    /// <summary>Allocates a buffer of <paramref name="size"/> bytes held once.</summary>
    public IntPtr Add(string archive, string member, ulong size)
    {
        var ptr = (IntPtr)NativeMemory.Alloc((nuint)size);
        _buffers[(archive, member)] = new Buffer { Ptr = ptr, Size = size, Holds = 1 };
        return ptr;
    }

    /// <summary>Frees a buffer that <see cref="Add"/> made but that could not be filled.</summary>
    public void Drop(string archive, string member)
    {
        if (_buffers.Remove((archive, member), out var b)) NativeMemory.Free((void*)b.Ptr);
    }

    public bool Release(string archive, string member)
    {
        if (!_buffers.TryGetValue((archive, member), out var b)) return false;
        if (--b.Holds > 0) return true;
        _buffers.Remove((archive, member));
        NativeMemory.Free((void*)b.Ptr);
        return true;
    }

    public void Clear()
    {
        foreach (var b in _buffers.Values) NativeMemory.Free((void*)b.Ptr);
        _buffers.Clear();
    }
}
