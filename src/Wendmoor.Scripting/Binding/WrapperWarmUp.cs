using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Wendmoor.Scripting.Binding;

namespace Wendmoor.Scripting;

/// <summary>
/// Compiles the member wrappers a start will need ahead, on a spare core. Each wrapper is an
/// expression tree compiled to machine code on its first call, about two milliseconds each, and a
/// game's start calls dozens of them on the main thread. A run records which wrappers it used, in
/// the order of first use, in a list file; the next run reads that list at its very start and
/// compiles the same wrappers on a background thread while the main thread opens the window, so
/// the binder finds them ready. A wrapper compiled ahead is the one the binder would compile
/// itself (same member, same owner), so nothing a script sees changes. Lines that name a member
/// of another build of an assembly, or that cannot be read, are passed over; a missing or damaged
/// list only means a colder start.
/// </summary>
public static class WrapperWarmUp
{
    /// <summary>At most this many wrappers are recorded (a start uses a few hundred at most).</summary>
    private const int MaxRecorded = 4096;

    private static readonly ConcurrentDictionary<Key, LuaWrapper> s_ready = new();
    private static readonly object s_lock = new();
    private static List<string>? s_recorded;
    private static HashSet<Key>? s_seen;
    private static string? s_file;
    private static int s_taken;
    private static Thread? s_thread;

    /// <summary>What a wrapper is made from: its kind (method or constructor, getter, setter),
    /// the type it is bound on, the member (by module and metadata token; none for the implicit
    /// constructor of a struct) and whether it is static.</summary>
    private readonly record struct Key(char Kind, Type Owner, Module? Module, int Token, bool IsStatic);

    /// <summary>Nothing compiled ahead, recorded or taken, as at start-up; a warm-up still compiling
    /// is waited for first, so it cannot fill the table again afterwards.</summary>
    internal static void ResetProcessState()
    {
        s_thread?.Join();
        s_thread = null;
        s_ready.Clear();
        lock (s_lock)
        {
            s_recorded = null;
            s_seen = null;
            s_file = null;
        }
        s_taken = 0;
    }

    /// <summary>Wrappers the binder took from the warm-up in this process (for tests and logs).</summary>
    public static int Taken => Volatile.Read(ref s_taken);

    /// <summary>Starts compiling the wrappers listed in <paramref name="file"/> (when it exists)
    /// on a background thread, and records from now on the wrappers this run uses, for
    /// <see cref="Save"/> to write to the same file.</summary>
    public static void Start(string file)
    {
        lock (s_lock)
        {
            s_file = file;
            s_recorded = new List<string>();
            s_seen = new HashSet<Key>();
        }
        string[] lines;
        try
        {
            if (!File.Exists(file)) return;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var thread = new Thread(() => CompileAhead(lines)) { IsBackground = true, Name = "wrapper warm-up" };
        s_thread = thread;
        thread.Start();
    }

    /// <summary>Writes the wrappers used since <see cref="Start"/> to its file and stops recording.
    /// The file is replaced whole, so a run that stops half-way leaves the previous list.</summary>
    public static void Save()
    {
        string? file;
        List<string>? lines;
        lock (s_lock)
        {
            file = s_file;
            lines = s_recorded;
            s_recorded = null;
            s_seen = null;
        }
        if (file == null || lines == null) return;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder != null) Directory.CreateDirectory(folder);
            var temp = file + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
            File.WriteAllLines(temp, lines);
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No list only means the next start compiles its wrappers when it calls them.
        }
    }

    /// <summary>The wrapper of a method, constructor (null: a struct's implicit one), property or
    /// field: compiled ahead when the warm-up has it, else by <paramref name="compile"/> now.</summary>
    internal static LuaWrapper Get(char kind, Type owner, MemberInfo? member, bool isStatic, Func<LuaWrapper> compile)
    {
        var key = new Key(kind, owner, member?.Module, member?.MetadataToken ?? 0, isStatic);
        if (s_recorded != null) Record(key);
        if (!s_ready.IsEmpty && s_ready.TryRemove(key, out var ready))
        {
            Interlocked.Increment(ref s_taken);
            return ready;
        }
        return compile();
    }

    private static void Record(in Key key)
    {
        lock (s_lock)
        {
            if (s_recorded == null || s_seen == null || s_recorded.Count >= MaxRecorded || !s_seen.Add(key)) return;
            string? name = key.Owner.AssemblyQualifiedName;
            if (name == null) return;
            string module = key.Module?.ModuleVersionId.ToString("N") ?? "-";
            s_recorded.Add(string.Create(CultureInfo.InvariantCulture, $"{key.Kind}\t{(key.IsStatic ? 's' : 'i')}\t{module}\t{key.Token}\t{name}"));
        }
    }

    private static void CompileAhead(string[] lines)
    {
        var members = new Dictionary<Type, MemberInfo[]>();
        foreach (var line in lines)
        {
            try
            {
                if (Parse(line, members) is not var (key, member)) continue;
                var wrapper = key.Kind switch
                {
                    'M' => WrapperCompiler.Compile(new Overload(key.Owner, (MethodBase?)member)),
                    'G' => WrapperCompiler.CompileGetter(member!, key.Owner, key.IsStatic),
                    'S' => WrapperCompiler.CompileSetter(member!, key.Owner, key.IsStatic),
                    _ => null,
                };
                if (wrapper != null) s_ready.TryAdd(key, wrapper);
            }
            catch (Exception)
            {
                // A member that no longer compiles as listed is compiled by the binder when called
                // (and reports its error there, if it has one).
            }
        }
    }

    /// <summary>A list line: kind, static or instance, module version id, metadata token and the
    /// owner's assembly-qualified name; null when it does not name a member of this build.</summary>
    private static (Key, MemberInfo?)? Parse(string line, Dictionary<Type, MemberInfo[]> members)
    {
        var parts = line.Split('\t');
        if (parts.Length != 5 || parts[0].Length != 1 || parts[0][0] is not ('M' or 'G' or 'S')) return null;
        if (parts[1] is not ("s" or "i")) return null;
        if (!int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int token)) return null;
        var owner = Type.GetType(parts[4], throwOnError: false);
        if (owner == null) return null;
        char kind = parts[0][0];
        bool isStatic = parts[1] == "s";
        if (parts[2] == "-")
            return kind == 'M' && token == 0 && owner.IsValueType ? (new Key(kind, owner, null, 0, isStatic), null) : null;
        if (!members.TryGetValue(owner, out var all))
        {
            all = owner.GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy);
            members[owner] = all;
        }
        foreach (var m in all)
        {
            if (m.MetadataToken != token || m.Module.ModuleVersionId.ToString("N") != parts[2]) continue;
            bool fits = kind == 'M' ? m is MethodBase : m is PropertyInfo or FieldInfo;
            return fits ? (new Key(kind, owner, m.Module, token, isStatic), m) : null;
        }
        return null;
    }

    /// <summary>Waits for the compilation ahead to finish (for tests); false when it did not
    /// within <paramref name="limit"/>.</summary>
    internal static bool WaitForCompiled(TimeSpan limit) => s_thread?.Join(limit) ?? true;
}
