using System.Text;
using KeraLua;

namespace Wendmoor.Scripting;

/// <summary>One Lua 5.4 environment: the state with the standard libraries, the error boundary,
/// custom module loaders consulted before the standard searchers, an optional message handler for
/// its protected calls, and per-frame upkeep (<see cref="Tick"/>) and collection steps.</summary>
public sealed class LuaEnv : IDisposable
{
    private const string LoadersKey = "wendmoor.loaders";
    private readonly List<LuaLoader> _loaders = new();
    private readonly LuaFunction? _messageHandler;
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private bool _disposed;

    /// <summary>Creates the environment. <paramref name="messageHandler"/> (a C function such as
    /// the script host's error handler) turns errors of protected calls into their text; without one
    /// the raw error value is reported. The state allocates from a heap of its own (see
    /// <see cref="LuaHeap"/>), or with <paramref name="systemAllocator"/> from the C library's
    /// allocator (to measure one against the other).</summary>
    public LuaEnv(LuaFunction? messageHandler = null, bool systemAllocator = false)
    {
        if (systemAllocator) L = new Lua(openLibs: true);
        else
        {
            Heap = new LuaHeap();
            L = Heap.NewState();
            L.OpenLibs();
        }
        // Lua strings are UTF-8 text; the wrapper's own reads (error texts, values) would
        // otherwise decode them as ASCII and turn every other character into '?'.
        L.Encoding = Encoding.UTF8;
        State = L.Handle;
        // Most of a game's garbage is made and dropped within a frame, and every bound C# object
        // the scripts see is a userdata with a finalizer. The incremental collector keeps finalized
        // garbage one cycle longer and counts it in the heap its next pause is measured from, so with
        // such garbage each cycle starts later than the one before and the heap grows without bound.
        // Generational mode with one minor collection a frame (see Tick) frees a frame's garbage
        // within the next frames and keeps the heap at what is live.
        L.GarbageCollector(LuaGC.Generational, 0, 0);
        Data = LuaStateData.Create(this, L);
        LuaGlue.Install(L);
        if (messageHandler != null) _messageHandler = LuaGlue.Root(messageHandler);
        InstallSearcher();
    }

    public Lua L { get; }
    /// <summary>The memory the state allocates from (null on the C library's allocator).</summary>
    public LuaHeap? Heap { get; }
    public IntPtr State { get; }
    public LuaStateData Data { get; }
    public bool IsDisposed => _disposed;
    public bool HasMessageHandler => _messageHandler != null;
    internal bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Converts objects that are not plain values (set by the class binder).</summary>
    public ILuaObjectBridge? ObjectBridge { get; set; }

    /// <summary>Called at each <see cref="Tick"/> (bridges that need per-frame upkeep).</summary>
    public event Action? Ticking;

    /// <summary>Called once when the environment is disposed, before the state closes.</summary>
    public event Action<LuaEnv>? Disposing;

    public void AddLoader(LuaLoader loader) => _loaders.Add(loader);

    /// <summary>Runs a chunk and returns its results. A compile or runtime error throws a
    /// <see cref="LuaScriptException"/> with the error text.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk") => DoString(Encoding.UTF8.GetBytes(chunk), chunkName);

    public object?[] DoString(byte[] chunk, string chunkName = "chunk")
    {
        ThrowIfDisposed();
        int top = L.GetTop();
        try
        {
            PushMessageHandler(L);
            int handler = L.GetTop();
            if (L.LoadBuffer(chunk, chunkName) != LuaStatus.OK)
                throw new LuaScriptException(ErrorText(L, -1));
            if (L.PCall(0, -1, handler) != LuaStatus.OK)
                throw new LuaScriptException(ErrorText(L, -1));
            int n = L.GetTop() - handler;
            var results = new object?[n];
            for (int i = 0; i < n; i++) results[i] = ToValue(L, handler + 1 + i);
            return results;
        }
        finally
        {
            L.SetTop(top);
        }
    }

    /// <summary>Pushes the message handler (or nil, which <c>lua_pcall</c> ignores when passed as 0).</summary>
    internal void PushMessageHandler(Lua l)
    {
        if (_messageHandler != null) l.PushCFunction(_messageHandler);
        else l.PushCFunction(s_rawHandler);
    }

    // Without a handler the error value passes through unchanged.
    private static readonly LuaFunction s_rawHandler = LuaGlue.Root(static _ => 1);

    /// <summary>The text of an error value (strings and numbers as they are, other values by type).</summary>
    internal string ErrorText(Lua l, int index)
    {
        var t = l.Type(index);
        if (t is LuaType.String or LuaType.Number) return l.ToString(index, false) ?? "";
        if (t == LuaType.Nil) return "nil";
        return "(error object is a " + l.TypeName(t) + " value)";
    }

    /// <summary>Per-frame upkeep: frees references released off the main thread, runs bridges'
    /// upkeep, then one collection step (mostly a minor collection: the young objects, which is
    /// mostly the last frame's garbage; see <see cref="CollectorStep"/>).</summary>
    public void Tick()
    {
        if (_disposed) return;
        Data.FlushUnrefs(L);
        Ticking?.Invoke();
        if (!_disposed) CollectorStep();
    }

    // The heap (KB) after the last major collection.
    private int _majorBaseKb;

    /// <summary>The per-frame collection: a minor collection, or a major one once the heap has
    /// doubled since the last. An explicit step clears the collector's debt, and the collector
    /// itself starts a major collection only from a positive debt, so with a step every frame it
    /// would never run one: values that lived through two minor collections (kept for a few
    /// frames) are old by then, and only a major collection frees them.</summary>
    private void CollectorStep()
    {
        int kb = L.GarbageCollector(LuaGC.Count, 0);
        if (_majorBaseKb == 0) _majorBaseKb = kb;
        if (kb > 2 * _majorBaseKb)
        {
            L.GarbageCollector(LuaGC.Collect, 0);
            _majorBaseKb = L.GarbageCollector(LuaGC.Count, 0);
        }
        else L.GarbageCollector(LuaGC.Step, 0);
    }

    /// <summary>One incremental collection step.</summary>
    public void GC()
    {
        if (_disposed) return;
        L.GarbageCollector(LuaGC.Step, 0);
    }

    public void FullGc()
    {
        if (_disposed) return;
        L.GarbageCollector(LuaGC.Collect, 0);
        _majorBaseKb = L.GarbageCollector(LuaGC.Count, 0);
    }

    /// <summary>KB of memory the state uses.</summary>
    public int MemoryKB => _disposed ? 0 : L.GarbageCollector(LuaGC.Count, 0);

    /// <summary>A global as a C# value (functions as <see cref="ScriptFunction"/>).</summary>
    public object? GetGlobal(string name)
    {
        ThrowIfDisposed();
        L.GetGlobal(name);
        var v = ToValue(L, -1);
        L.Pop(1);
        return v;
    }

    public void SetGlobal(string name, object? value)
    {
        ThrowIfDisposed();
        PushValue(L, value);
        L.SetGlobal(name);
    }

    /// <summary>Pushes a C# value: null → nil, numbers, strings, bools, byte[] as a byte string,
    /// held Lua values, everything else through the <see cref="ObjectBridge"/>.</summary>
    public void PushValue(Lua l, object? value)
    {
        switch (value)
        {
            case null: l.PushNil(); break;
            case bool b: l.PushBoolean(b); break;
            case int i: l.PushInteger(i); break;
            case long n: l.PushInteger(n); break;
            case uint u: l.PushInteger(u); break;
            case ulong ul: l.PushInteger(unchecked((long)ul)); break;
            case short s: l.PushInteger(s); break;
            case ushort us: l.PushInteger(us); break;
            case byte by: l.PushInteger(by); break;
            case sbyte sb: l.PushInteger(sb); break;
            case double d: l.PushNumber(d); break;
            case float f: l.PushNumber(f); break;
            case decimal m: l.PushNumber((double)m); break;
            case string str: l.PushString(str); break;
            case byte[] bytes: LuaValues.PushBytes(l, bytes); break;
            case Enum e: l.PushInteger(Convert.ToInt64(e)); break;
            case LuaReference r: if (!r.Push(l)) l.PushNil(); break;
            case LuaFunction fn: LuaGlue.PushFunction(l, fn); break;
            default:
                if (ObjectBridge != null) ObjectBridge.Push(l, value);
                else LuaObjects.Push(l, value, value.GetType().FullName ?? value.GetType().Name);
                break;
        }
    }

    /// <summary>Reads a Lua value: integers as long, floats as double, strings, bools, functions as
    /// <see cref="ScriptFunction"/>, tables as <see cref="LuaTableRef"/>, our userdata as the object.</summary>
    public object? ToValue(Lua l, int index)
    {
        switch (l.Type(index))
        {
            case LuaType.Nil:
            case LuaType.None:
                return null;
            case LuaType.Boolean: return l.ToBoolean(index);
            case LuaType.Number: return l.IsInteger(index) ? (object)l.ToInteger(index) : l.ToNumber(index);
            case LuaType.String: return l.ToString(index, false);
            case LuaType.Function:
                l.PushCopy(index);
                return new ScriptFunction(Data, l.Ref(LuaRegistry.Index));
            case LuaType.Table:
                l.PushCopy(index);
                return new LuaTableRef(Data, l.Ref(LuaRegistry.Index));
            case LuaType.UserData:
                return LuaObjects.Get(l, index);
            default:
                return null;
        }
    }

    internal int IdentityOf(int reference)
    {
        if (_disposed || !IsMainThread) return reference;
        L.RawGetInteger(LuaRegistry.Index, reference);
        var p = L.ToPointer(-1);
        L.Pop(1);
        return p.GetHashCode();
    }

    private void InstallSearcher()
    {
        // package.searchers: insert ours after the preload searcher, before the file searchers.
        L.GetGlobal("package");
        L.GetField(-1, "searchers");
        long n = L.RawLen(-1);
        for (long i = n; i >= 2; i--)
        {
            L.RawGetInteger(-1, i);
            L.RawSetInteger(-2, i + 1);
        }
        LuaGlue.PushFunction(L, Searcher);
        L.RawSetInteger(-2, 2);
        L.Pop(2);
    }

    private int Searcher(IntPtr state)
    {
        var l = Lua.FromIntPtr(state);
        string name = l.ToString(1, false) ?? "";
        foreach (var loader in _loaders)
        {
            string requested = name;
            byte[]? bytes;
            try { bytes = loader(ref requested); }
            catch (Exception e) { return LuaGlue.Fail(l, $"error loading module '{name}' from custom loader: {LuaGlue.ExceptionText(e)}"); }
            if (bytes == null) continue;
            // Named like the file Lua's own searcher would have found ("net/client.lua"), so a
            // compile error and every traceback line reads "file:line: message".
            string file = ModuleFile(requested);
            if (l.LoadBuffer(bytes, "@" + file) != LuaStatus.OK)
            {
                string err = ErrorText(l, -1);
                return LuaGlue.Fail(l, $"error loading module '{name}' from file '{file}':\n\t{err}");
            }
            l.PushString(file);
            return 2;
        }
        l.PushString("\n\tno module '" + name + "' in the custom loaders");
        return 1;
    }

    /// <summary>The source file of a module as the standard searcher names it: dots become
    /// folder separators and ".lua" is added (a name that already ends in ".lua" is kept).</summary>
    public static string ModuleFile(string module) =>
        module.EndsWith(".lua", StringComparison.Ordinal) ? module : module.Replace('.', '/') + ".lua";

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaEnv));
    }

    /// <summary>Closes the state; every handle, bridge and slot it made is invalid afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Disposing?.Invoke(this); }
        finally
        {
            Data.Alive = false;
            L.Close();
            Heap?.Dispose();
            Data.Retire();
        }
    }
}
