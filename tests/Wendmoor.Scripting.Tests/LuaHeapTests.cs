/*
 * Checks the allocator behind the Lua state, first by calling LuaHeap.Reallocate directly and then
 * by running scripts in a LuaEnv. Reallocate takes a pointer, the old size and the new size: a
 * zero pointer allocates, and a new size of zero frees. FailAfter makes allocations fail on
 * purpose, and -1 switches that off again, which the tests do before they go on to normal work.
 * LuaWarningTests is separate and checks what Lua's warn function writes to standard error.
 */
using System.Runtime.InteropServices;
using Wendmoor.Scripting;

namespace Wendmoor.Scripting.Tests;

public unsafe class LuaHeapTests
{
    // Drives the allocation function the way Lua does, against a model of the live blocks: each
    // block is filled with its own byte, so a block handed out twice, overlapping another or not
    // copied on a move shows up as a wrong byte.
    [Fact]
    public void Random_allocations_resizes_and_frees_keep_every_block_intact_and_counted()
    {
        using var heap = new LuaHeap();
        // The fixed seed repeats the same steps on each run, so a failure can be reproduced.
        var rng = new Random(7);
        var live = new List<(IntPtr Ptr, int Size, byte Fill)>();
        // sizes around the class steps, the largest class and the system's blocks
        int[] sizes = { 1, 8, 15, 16, 17, 24, 56, 100, 255, 256, 257, 1000, 1023, 1024, 1025, 4096, 70_000 };
        // One size in four comes from the list of edge sizes; the rest lie between 1 and 1499.
        int NextSize() => rng.Next(4) == 0 ? sizes[rng.Next(sizes.Length)] : rng.Next(1, 1500);

        for (int step = 0; step < 40_000; step++)
        {
            // Values 0 to 3 allocate, 4 to 6 resize and 7 to 9 free. With no live block there is
            // nothing to resize or free, so the step allocates.
            int op = rng.Next(10);
            if (live.Count == 0 || op < 4)
            {
                int size = NextSize();
                IntPtr p = heap.Reallocate(IntPtr.Zero, 5, (nuint)size); // osize: the object's kind
                Assert.NotEqual(IntPtr.Zero, p);
                // Every block must be aligned to 16 bytes, even one of a single byte.
                Assert.Equal(0, (long)p % 16);
                // Never 0, so untouched zeroed memory cannot pass for a filled block.
                byte fill = (byte)rng.Next(1, 256);
                new Span<byte>((void*)p, size).Fill(fill);
                live.Add((p, size, fill));
            }
            else if (op < 7)
            {
                int i = rng.Next(live.Count);
                var (p, size, fill) = live[i];
                Check(p, size, fill);
                int newSize = NextSize();
                IntPtr q = heap.Reallocate(p, (nuint)size, (nuint)newSize);
                Assert.NotEqual(IntPtr.Zero, q);
                // Only the bytes that fit both sizes have to survive the move. The block is then
                // refilled so that later checks cover its new size.
                Check(q, Math.Min(size, newSize), fill);
                new Span<byte>((void*)q, newSize).Fill(fill);
                live[i] = (q, newSize, fill);
            }
            else
            {
                int i = rng.Next(live.Count);
                var (p, size, fill) = live[i];
                Check(p, size, fill);
                Assert.Equal(IntPtr.Zero, heap.Reallocate(p, (nuint)size, 0));
                // The last entry takes the freed one's place, which avoids shifting the list and
                // also works when the freed entry is the last.
                live[i] = live[^1];
                live.RemoveAt(live.Count - 1);
            }
        }
        foreach (var (p, size, fill) in live) Check(p, size, fill);
        // The heap counts the bytes asked for and not the rounded size of the class: a block of 17
        // bytes adds 17.
        Assert.Equal(live.Sum(b => (long)b.Size), heap.BytesInUse);
        Assert.Equal(live.Count, heap.SmallBlocks + heap.LargeBlocks);
        Assert.Equal(live.Count(b => b.Size > LuaHeap.MaxSmall), heap.LargeBlocks);

        // freeing null is nothing
        Assert.Equal(IntPtr.Zero, heap.Reallocate(IntPtr.Zero, 0, 0));
        foreach (var (p, size, _) in live) heap.Reallocate(p, (nuint)size, 0);
        Assert.Equal(0, heap.BytesInUse);
        Assert.Equal(0, heap.SmallBlocks + heap.LargeBlocks);

        static void Check(IntPtr p, int size, byte fill)
        {
            var span = new ReadOnlySpan<byte>((void*)p, size);
            int bad = span.IndexOfAnyExcept(fill);
            // The message is built even when the check passes, and bad is then -1, so the inner
            // condition keeps span[bad] from being read out of range.
            Assert.True(bad < 0, $"block {p:x} of {size} bytes: byte {bad} is {(bad < 0 ? 0 : span[bad])}, not {fill}");
        }
    }

    [Fact]
    public void When_memory_runs_out_growing_fails_and_shrinking_keeps_the_block()
    {
        using var heap = new LuaHeap();
        IntPtr small = heap.Reallocate(IntPtr.Zero, 0, 200);
        IntPtr large = heap.Reallocate(IntPtr.Zero, 0, 5000);
        IntPtr large2 = heap.Reallocate(IntPtr.Zero, 0, 6000);
        new Span<byte>((void*)large, 5000).Fill(9);
        // From here on each request for new memory fails. A failed growth returns zero and leaves
        // the old block valid at its old size, as the shrinks below rely on.
        heap.FailAfter(0);

        Assert.Equal(IntPtr.Zero, heap.Reallocate(IntPtr.Zero, 0, 16));
        Assert.Equal(IntPtr.Zero, heap.Reallocate(IntPtr.Zero, 0, 5000));
        Assert.Equal(IntPtr.Zero, heap.Reallocate(small, 200, 400));
        Assert.Equal(IntPtr.Zero, heap.Reallocate(large, 5000, 9000));
        // shrinks that would move the block (to a smaller class, from the system's to a class,
        // within the system's) keep it where it is
        Assert.Equal(small, heap.Reallocate(small, 200, 40));
        Assert.Equal(large, heap.Reallocate(large, 5000, 100));
        Assert.Equal(large2, heap.Reallocate(large2, 6000, 3000));
        // Index 99 is the last byte of the 100 that the shrunk block still holds.
        Assert.Equal(9, ((byte*)large)[99]);
        // The count follows the new sizes even though no block moved.
        Assert.Equal(40 + 100 + 3000, heap.BytesInUse);

        heap.FailAfter(-1);
        // The old sizes passed here are the shrunk ones, while the blocks still lie where their
        // first sizes put them. A free therefore cannot go by size alone: the 100-byte block is
        // still one of the system's.
        heap.Reallocate(small, 40, 0);
        heap.Reallocate(large, 100, 0);
        heap.Reallocate(large2, 3000, 0);
        Assert.Equal(0, heap.BytesInUse);
        Assert.Equal(0, heap.SmallBlocks + heap.LargeBlocks);
    }

    [Fact]
    public void Lua_counts_exactly_what_the_heap_holds_and_closing_the_state_returns_everything()
    {
        // Disposed by hand further down, because the heap's counters are read after the state has
        // closed.
        var env = new LuaEnv();
        var heap = env.Heap!;
        // tables that grow and shrink, strings short and long, closures, coroutines, a buffer
        object?[] r = env.DoString(@"
            local keep = {}
            for round = 1, 30 do
              local t = {}
              for i = 1, 2000 do t[i] = { i, tostring(i), x = i * 2 } end
              for i = 1, 2000, 2 do t[i] = nil end
              keep[round % 7] = string.rep('ab', round * 300) .. round
              local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
              co(round)
              keep.f = co
              collectgarbage()
            end
            local parts = {}
            for i = 1, 500 do parts[#parts + 1] = ('%d:%s'):format(i, ('x'):rep(i % 50)) end
            keep.s = table.concat(parts, ',')
            KEEP = keep
            return #keep.s, keep[3]:sub(-2)");
        // The numbers have 9 + 180 + 1203 = 1392 digits, with 500 colons, 499 commas and ten
        // cycles of 0 to 49 x's, 12250 in all, which makes 14641.
        Assert.Equal(14_641L, r[0]);
        // Slot 3 is written in rounds 3, 10, 17 and 24, and the last one stays.
        Assert.Equal("24", r[1]);
        for (int i = 0; i < 3; i++)
        {
            double count = (double)env.DoString("return collectgarbage('count')")[0]!;
            // Lua reports kilobytes with a fraction, and multiplying by 1024 gives back the exact
            // byte count. The first pass compares with KEEP still alive, the later ones after it
            // was collected.
            Assert.Equal(heap.BytesInUse, (long)(count * 1024));
            env.DoString("KEEP = nil collectgarbage()");
        }
        Assert.True(heap.ChunkBytes > 0);

        env.Dispose();
        Assert.True(heap.IsClosed);
        Assert.Equal(0, heap.BytesInUse);
        Assert.Equal(0, heap.SmallBlocks + heap.LargeBlocks);
        Assert.Equal(0, heap.ChunkBytes);
    }

    [Fact]
    public void A_failed_allocation_is_the_scripts_memory_error_and_the_state_goes_on()
    {
        using var env = new LuaEnv();
        env.DoString("function grow() local t = {} for i = 1, 1e7 do t[i] = { i } end return #t end");
        // Some allocations must still succeed so that the chunk can be compiled and pcall entered;
        // the failure then falls inside grow.
        env.Heap!.FailAfter(200);
        object?[] r = env.DoString("local ok, err = pcall(grow) return ok, err");
        env.Heap!.FailAfter(-1);
        Assert.Equal(false, r[0]);
        Assert.Equal("not enough memory", r[1]);

        // a large block (a long string's buffer) fails the same way
        env.DoString("function long() return #string.rep('x', 100000) end");
        env.Heap!.FailAfter(0);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("return long()"));
        env.Heap!.FailAfter(-1);
        Assert.Contains("not enough memory", e.Message);

        // With failures off, the same function works in the same state, and the byte counts still
        // agree after the collection.
        Assert.Equal(100_000L, env.DoString("collectgarbage() return long()")[0]);
        double count = (double)env.DoString("return collectgarbage('count')")[0]!;
        Assert.Equal(env.Heap!.BytesInUse, (long)(count * 1024));
    }
}

/// <summary>
/// Console.Error is shared by the whole process, so tests in this collection must not run beside
/// others that could write to it or replace it.
/// </summary>
[CollectionDefinition(StandardError, DisableParallelization = true)]
public class StandardErrorCollection
{
    public const string StandardError = "standard error";
}

// Swaps the process's standard error, so it runs alone.
[Collection(StandardErrorCollection.StandardError)]
public class LuaWarningTests
{
    /// <summary>
    /// Warnings start off, so 'before on' is dropped, and so is 'after off'. The pieces 'one ' and
    /// 'line' join into one line, and a control message that is not known prints nothing.
    /// </summary>
    [Fact]
    public void Warnings_are_off_until_on_and_pieces_make_one_line()
    {
        using var env = new LuaEnv();
        var captured = new StringWriter();
        TextWriter old = Console.Error;
        Console.SetError(captured);
        try
        {
            env.DoString(@"
                warn('before on')
                warn('@on')
                warn('one ', 'line')
                warn('@unknown control')
                warn('@off')
                warn('after off')
                warn('@on')
                warn('again')");
        }
        finally { Console.SetError(old); }
        // Line ends are made equal first, so the comparison holds on each platform.
        Assert.Equal("Lua warning: one line\nLua warning: again\n", captured.ToString().Replace("\r\n", "\n"));
    }
}
