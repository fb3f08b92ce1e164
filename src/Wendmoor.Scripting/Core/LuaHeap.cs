using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Wendmoor.Scripting;

/// <summary>
/// The memory of one Lua state: a small-object allocator in place of the C library's
/// <c>malloc</c>/<c>free</c>, handed to Lua as its allocation function.
///
/// <para>Lua passes the size of a block whenever it frees or resizes one, so a block needs no
/// header: blocks of up to <see cref="MaxSmall"/> bytes come in size classes 16 bytes apart, each
/// with a free list threaded through its free blocks, and are carved from chunks of
/// <see cref="ChunkSize"/> bytes taken from the system; larger blocks go to the system one by one.
/// Freed small blocks go back to their class's list, which serves the next allocation of that
/// class (last freed, first reused); chunks are returned to the system only when the state closes
/// (the state's last act, freeing its own root block, releases them). What Lua allocates and frees
/// most (tables, their parts, strings, closures) is small and made and dropped in bursts; a bare
/// list push or pop per block beats the C library's allocator at that, whose per-thread cache the
/// collector's sweeps overflow.</para>
///
/// <para>A Lua state is used from one thread at a time, so nothing here is locked. The heap's own
/// state lives in native memory, reached through the pointer Lua passes to every call, so the
/// allocation function touches no managed object. A failed allocation returns null, which Lua turns
/// into its "not enough memory" error; a shrink never fails (Lua assumes it cannot).</para>
/// </summary>
public sealed unsafe class LuaHeap : IDisposable
{
    /// <summary>The largest block served from the size classes; larger ones go to the system.</summary>
    public const int MaxSmall = 1024;

    /// <summary>The size of a chunk the small blocks are carved from.</summary>
    public const int ChunkSize = 64 * 1024;

    private const int Shift = 4;
    private const int Classes = MaxSmall >> Shift;

    // The heap's state, in native memory. Free[c] heads the list of free blocks of class c
    // (c = ceil(size / 16)); each free block holds the address of the next in its first word.
    // Chunks are linked through their first 16 bytes.
    [StructLayout(LayoutKind.Sequential)]
    private struct State
    {
        public fixed ulong Free[Classes + 1];
        public byte* Bump, BumpEnd;
        public byte* Chunks;
        public long ChunkCount, SmallBlocks, LargeBlocks, Bytes;
        public long FailAfter; // test hook: allocations left before every request fails; -1 = never
        // The state's first block (its main thread and global state, allocated first and freed
        // last by lua_close); its free means the state has closed.
        public void* Root;
        public int ExpectRoot, Closed;
        public int Warnings; // the warning function's mode (LuaStateHooks)
    }

    private State* _state;
    // Lua calls the allocator through this delegate while the state is being created (the only
    // way to create a state that the Lua wrapper object knows as its own); the allocation
    // function, which has no delegate in between, takes over as soon as the state exists.
    private readonly KeraLua.LuaAlloc _creationAllocator;

    public LuaHeap()
    {
        _state = (State*)NativeMemory.AllocZeroed((nuint)sizeof(State));
        _state->FailAfter = -1;
        _creationAllocator = (ud, ptr, osize, nsize) => (IntPtr)Realloc((State*)ud, (void*)ptr, osize, nsize);
    }

    ~LuaHeap()
    {
        if (_state == null) return;
        if (_state->Root == null) ReleaseChunks(_state);
        // A state that nobody closed is closed by its wrapper's finalizer, which may run after
        // this one: the heap's own record stays until then.
        if (_state->Closed != 0) FreeState();
        else GC.ReRegisterForFinalize(this);
    }

    /// <summary>Creates a Lua state (without its libraries) that allocates from this heap.</summary>
    public KeraLua.Lua NewState()
    {
        if (_state == null || _state->SmallBlocks + _state->LargeBlocks != 0 || _state->Closed != 0) throw new InvalidOperationException("a heap serves one Lua state");
        _state->ExpectRoot = 1;
        var lua = new KeraLua.Lua(_creationAllocator, (IntPtr)_state);
        _state->ExpectRoot = 0;
        if (lua.Handle == IntPtr.Zero) throw new OutOfMemoryException("not enough memory for a Lua state");
        LuaNative.lua_setallocf(lua.Handle, &Allocate, _state);
        LuaStateHooks.Install(lua.Handle, &_state->Warnings);
        return lua;
    }

    /// <summary>Small blocks in use (allocated and not freed).</summary>
    public long SmallBlocks => _state == null ? 0 : _state->SmallBlocks;

    /// <summary>Blocks in use that came from the system one by one.</summary>
    public long LargeBlocks => _state == null ? 0 : _state->LargeBlocks;

    /// <summary>Bytes of the blocks in use, at the sizes Lua asked for: what Lua counts as its
    /// memory (<c>collectgarbage("count")</c>).</summary>
    public long BytesInUse => _state == null ? 0 : _state->Bytes;

    /// <summary>Bytes taken from the system for chunks.</summary>
    public long ChunkBytes => _state == null ? 0 : _state->ChunkCount * (long)ChunkSize;

    /// <summary>Whether the state has closed (and the chunks are back with the system).</summary>
    public bool IsClosed => _state == null || _state->Closed != 0;

    /// <summary>Makes every allocation after the next <paramref name="allocations"/> fail (for tests
    /// of Lua's out-of-memory paths); -1 lifts the limit.</summary>
    internal void FailAfter(long allocations) => _state->FailAfter = allocations;

    /// <summary>Frees the heap's record once its state has closed (a heap whose state is still
    /// open is left to the finalizer, so the state never allocates from freed memory). A heap that
    /// never served a state returns its chunks here.</summary>
    public void Dispose()
    {
        if (_state == null) return;
        if (_state->Root == null) ReleaseChunks(_state);
        if (_state->Closed == 0) return;
        FreeState();
        GC.SuppressFinalize(this);
    }

    /// <summary>The allocation function called directly (for tests of the heap on its own).</summary>
    internal IntPtr Reallocate(IntPtr ptr, nuint osize, nuint nsize)
    {
        if (_state == null) throw new ObjectDisposedException(nameof(LuaHeap));
        return (IntPtr)Realloc(_state, (void*)ptr, osize, nsize);
    }

    private void FreeState()
    {
        NativeMemory.Free(_state);
        _state = null;
    }

    // Called when the state frees its root block, the last thing lua_close does.
    private static void ReleaseChunks(State* h)
    {
        byte* chunk = h->Chunks;
        while (chunk != null)
        {
            byte* next = *(byte**)chunk;
            NativeMemory.Free(chunk);
            chunk = next;
        }
        h->Chunks = null;
        h->ChunkCount = 0;
        h->Bump = h->BumpEnd = null;
        for (int c = 0; c <= Classes; c++) h->Free[c] = 0;
        h->Closed = 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize) => Realloc((State*)ud, ptr, osize, nsize);

    // Lua's allocation contract: nsize 0 frees ptr (which may be null) and returns null; a null ptr
    // allocates nsize bytes (osize then tells the kind of object, not a size); otherwise the block
    // of osize bytes becomes one of nsize bytes with its contents kept up to the smaller size.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void* Realloc(State* h, void* ptr, nuint osize, nuint nsize)
    {
        if (nsize == 0)
        {
            if (ptr != null) Free(h, ptr, osize);
            return null;
        }
        if (ptr == null) return Alloc(h, nsize);
        return Resize(h, ptr, osize, nsize);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void* Alloc(State* h, nuint size)
    {
        if (size <= MaxSmall)
        {
            nuint c = (size + 15) >> Shift;
            ulong head = h->Free[c];
            if (head != 0 && h->FailAfter < 0)
            {
                h->Free[c] = *(ulong*)head;
                h->SmallBlocks++;
                h->Bytes += (long)size;
                return (void*)head;
            }
            return AllocSmallSlow(h, c, size);
        }
        return AllocLarge(h, size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Free(State* h, void* ptr, nuint size)
    {
        if (size <= MaxSmall)
        {
            nuint c = (size + 15) >> Shift;
            *(ulong*)ptr = h->Free[c];
            h->Free[c] = (ulong)ptr;
            h->SmallBlocks--;
            h->Bytes -= (long)size;
            return;
        }
        NativeMemory.Free(ptr);
        h->LargeBlocks--;
        h->Bytes -= (long)size;
        if (ptr == h->Root) ReleaseChunks(h);
    }

    private static void* Resize(State* h, void* ptr, nuint osize, nuint nsize)
    {
        bool oldSmall = osize <= MaxSmall, newSmall = nsize <= MaxSmall;
        if (oldSmall && newSmall && ((osize + 15) >> Shift) == ((nsize + 15) >> Shift))
        {
            h->Bytes += (long)nsize - (long)osize;
            return ptr;
        }
        if (!oldSmall && !newSmall)
        {
            void* moved = null;
            if (Allowed(h))
            {
                try { moved = NativeMemory.Realloc(ptr, nsize); }
                catch (OutOfMemoryException) { }
            }
            if (moved == null)
            {
                if (nsize > osize) return null;
                moved = ptr;
            }
            h->Bytes += (long)nsize - (long)osize;
            return moved;
        }
        void* block = Alloc(h, nsize);
        if (block == null)
        {
            // A shrink must not fail: the block stays where it is, and Lua frees it later under
            // its new size. A block that came from the system then ends in a class's free list
            // and is used again from there (not returned to the system at close: this happens only
            // when memory has run out).
            if (nsize >= osize) return null;
            if (!oldSmall)
            {
                h->LargeBlocks--;
                h->SmallBlocks++;
            }
            h->Bytes += (long)nsize - (long)osize;
            return ptr;
        }
        Buffer.MemoryCopy(ptr, block, (long)nsize, (long)Math.Min(osize, nsize));
        Free(h, ptr, osize);
        return block;
    }

    private static bool Allowed(State* h)
    {
        if (h->FailAfter < 0) return true;
        if (h->FailAfter == 0) return false;
        h->FailAfter--;
        return true;
    }

    private static void* AllocSmallSlow(State* h, nuint c, nuint size)
    {
        if (!Allowed(h)) return null;
        byte* block = (byte*)h->Free[c];
        if (block != null) h->Free[c] = *(ulong*)block;
        else
        {
            nuint bytes = c << Shift;
            if ((nuint)(h->BumpEnd - h->Bump) < bytes && !NewChunk(h)) return null;
            block = h->Bump;
            h->Bump += bytes;
        }
        h->SmallBlocks++;
        h->Bytes += (long)size;
        return block;
    }

    // Starts a new chunk; what is left of the current one goes to the free list of the largest
    // class it holds.
    private static bool NewChunk(State* h)
    {
        byte* chunk;
        try { chunk = (byte*)NativeMemory.Alloc(ChunkSize); }
        catch (OutOfMemoryException) { return false; }
        nuint rest = (nuint)(h->BumpEnd - h->Bump);
        if (rest >= 16)
        {
            nuint c = rest >> Shift;
            *(ulong*)h->Bump = h->Free[c];
            h->Free[c] = (ulong)h->Bump;
        }
        *(byte**)chunk = h->Chunks;
        h->Chunks = chunk;
        h->ChunkCount++;
        h->Bump = chunk + 16;
        h->BumpEnd = chunk + ChunkSize;
        return true;
    }

    private static void* AllocLarge(State* h, nuint size)
    {
        if (!Allowed(h)) return null;
        void* block;
        try { block = NativeMemory.Alloc(size); }
        catch (OutOfMemoryException) { return null; }
        if (h->ExpectRoot != 0)
        {
            h->Root = block;
            h->ExpectRoot = 0;
        }
        h->LargeBlocks++;
        h->Bytes += (long)size;
        return block;
    }
}
