using System.Collections.Concurrent;
using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>What the binding keeps per Lua state: the object slots and the references released
/// off the main thread. Found from any thread of the state through an id in the registry.</summary>
public sealed class LuaStateData
{
    private const string IdKey = "wendmoor.state";
    [NoReset("an entry per open Lua state, removed when the state closes")]
    private static readonly ConcurrentDictionary<long, LuaStateData> s_states = new();
    [NoReset("state ids are never reused")]
    private static long s_nextId;

    private readonly ConcurrentQueue<int> _pendingUnrefs = new();

    private LuaStateData(LuaEnv env, long id)
    {
        Env = env;
        Id = id;
        Objects = new ObjectSlots();
    }

    public LuaEnv Env { get; }
    public long Id { get; }
    public ObjectSlots Objects { get; }

    /// <summary>False once the environment is disposed: handles made by it then do nothing.</summary>
    public bool Alive { get; internal set; } = true;

    internal static LuaStateData Create(LuaEnv env, Lua L)
    {
        long id = Interlocked.Increment(ref s_nextId);
        var data = new LuaStateData(env, id);
        s_states[id] = data;
        L.PushInteger(id);
        L.SetField((int)LuaRegistry.Index, IdKey);
        return data;
    }

    /// <summary>The data of the state <paramref name="L"/> belongs to (any of its threads).</summary>
    public static LuaStateData? Of(Lua L)
    {
        L.GetField((int)LuaRegistry.Index, IdKey);
        long id = L.ToIntegerX(-1) ?? 0;
        L.Pop(1);
        return s_states.TryGetValue(id, out var d) ? d : null;
    }

    public static LuaStateData? Of(IntPtr state) => Of(Lua.FromIntPtr(state));

    /// <summary>Frees a registry reference now on the main thread, or at the next
    /// <see cref="LuaEnv.Tick"/> from any other thread (finalisers).</summary>
    public void Unref(int reference)
    {
        if (reference < 0 || !Alive) return;
        if (Env.IsMainThread) Env.L.Unref(LuaRegistry.Index, reference);
        else _pendingUnrefs.Enqueue(reference);
    }

    internal void FlushUnrefs(Lua L)
    {
        while (_pendingUnrefs.TryDequeue(out int r)) L.Unref(LuaRegistry.Index, r);
    }

    internal void Retire()
    {
        Alive = false;
        s_states.TryRemove(Id, out _);
        Objects.Clear();
    }
}
