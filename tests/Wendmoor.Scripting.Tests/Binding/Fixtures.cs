/*
 * Supplies the classes, structs, enums, delegates and interfaces that the binding tests reach from
 * Lua. Calc's static methods each exercise a conversion or an overload choice and mostly keep no
 * state, while Animal, Dog and Point serve as objects with members, events and operators. Events,
 * Store and Guarded hold static fields that live as long as the process, so a value set by one
 * test is still there for the next unless it is reset, as CoroutineTests does with Store.Pet.
 */
using System.Numerics;
using Wendmoor.Scripting;

// Types scripts reach through the binder in these tests.
namespace BindFixtures.Deep
{
    /// <summary>
    /// No member is zero, so default(Mood) has no name, and Huge sits at the upper limit of int.
    /// </summary>
    public enum Mood { Calm = 1, Angry = 5, Huge = int.MaxValue }

    /// <summary>
    /// Top is bit 63 alone, which is above long.MaxValue; as a signed 64-bit Lua integer the same
    /// bits read as math.mininteger.
    /// </summary>
    [Flags]
    public enum Wide : ulong { None = 0, Top = 0x8000_0000_0000_0000 }

    public delegate int Combine(int a, int b);

    /// <summary>
    /// A Lua table can stand in for this interface. CoroutineTests passes one that has only Greet,
    /// which is enough as long as no other member is called.
    /// </summary>
    public interface IGreeter
    {
        string Greet(string name);
        int Level { get; set; }
        bool isValid { get; }
        bool TryFind(string key, out int value);
    }

    public struct Point
    {
        public int X;
        public int Y;
        public Point(int x, int y) { X = x; Y = y; }
        /// <summary>
        /// Changes the struct in place, so a call on a copy would lose the result. CoroutineTests
        /// shifts (11, 22) by 1 and expects (12, 23) from the same userdata.
        /// </summary>
        public void Shift(int d) { X += d; Y += d; }
        public int Sum => X + Y;
        public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);
        public override string ToString() => $"({X}, {Y})";
    }

    public class Animal
    {
        public string Name { get; set; } = "";
        public virtual string Speak() => "...";
        /// <summary>
        /// Not virtual itself, but it calls the virtual Speak, so a Dog named rex gives "rex says
        /// woof" through the method declared here.
        /// </summary>
        public string Describe() => Name + " says " + Speak();
    }

    public sealed class Dog : Animal
    {
        public Dog() { }
        public Dog(string name) { Name = name; }
        public override string Speak() => "woof";
        public int Tricks;
        public readonly int Legs = 4;
        public const int MaxTricks = 10;
        public Mood Mood { get; set; } = Mood.Calm;
        public event Action<string>? Barked;
        public void Bark(string why) => Barked?.Invoke(why);
        /// <summary>
        /// An event without handlers is null, which counts as 0.
        /// </summary>
        public int HandlerCount => Barked?.GetInvocationList().Length ?? 0;

        public class Collar
        {
            public string Color = "red";
        }
    }

    public static class Calc
    {
        /// <summary>
        /// The three Add forms differ by argument count (the long one takes three) and by argument
        /// type (numbers or strings).
        /// </summary>
        public static int Add(int a, int b) => a + b;
        public static long Add(long a, long b, long c) => a + b + c;
        public static string Add(string a, string b) => a + b;
        public static double Half(double v) => v / 2;
        /// <summary>
        /// Each Kind form returns its own parameter type, so a script sees which overload was
        /// chosen. A Dog fits both the Animal and the Dog form, and CoroutineTests expects "dog".
        /// </summary>
        public static string Kind(int v) => "int";
        public static string Kind(double v) => "double";
        public static string Kind(string v) => "string";
        public static string Kind(Animal v) => "animal";
        public static string Kind(Dog v) => "dog";
        public static string TypeName(Type t) => t.Name;
        public static int Sum(params int[] values) => values.Sum();
        public static string Join(string sep = ",", int times = 2) => string.Join(sep, Enumerable.Repeat("x", times));
        public static bool TryParse(string s, out int value) => int.TryParse(s, out value);
        /// <summary>
        /// Returns nothing itself; the changed ref value comes back to the script as an extra
        /// result.
        /// </summary>
        public static void Twice(ref int v) { v *= 2; }
        public static long Echo64(long v) => v;
        public static ulong EchoU64(ulong v) => v;
        public static int EchoInt(int v) => v;
        public static uint EchoUInt(uint v) => v;
        public static byte EchoByte(byte v) => v;
        public static short EchoShort(short v) => v;
        public static float EchoFloat(float v) => v;
        public static byte[] Reverse(byte[] data) { var r = (byte[])data.Clone(); Array.Reverse(r); return r; }
        /// <summary>
        /// Gives -1 for null, so nil can be told from an empty string, which gives 0.
        /// </summary>
        public static int Length(byte[]? data) => data?.Length ?? -1;
        public static string Form(string text) => "text " + text.Length;
        public static string Form(byte[] data) => "bytes " + data.Length;
        /// <summary>
        /// Both Split forms need just one input, so a call with one number fits either. For 0x0201
        /// the low byte is 1 and the high byte is 2.
        /// </summary>
        public static void Split(ushort v, out byte low, out byte high) { low = (byte)v; high = (byte)(v >> 8); }
        public static byte[] Split(ushort v) => new[] { (byte)v, (byte)(v >> 8) };
        public static Mood Next(Mood m) => m == Mood.Calm ? Mood.Angry : Mood.Calm;
        public static Wide EchoWide(Wide w) => w;
        public static void Fail(string message) => throw new InvalidOperationException(message);
        public static int Apply(Func<int, int, int> f, int a, int b) => f(a, b);
        public static int ApplyCombine(Combine f, int a, int b) => f(a, b);
        public static string Hello(IGreeter g, string name) => g.Greet(name);
        public static int[] Squares(int n) => Enumerable.Range(0, n).Select(i => i * i).ToArray();
        public static int SumList(List<int> values) => values.Sum();
        public static int SumArray(int[] values) => values.Sum();
        public static string Names(string[] values) => string.Join("+", values);
        public static List<string> Words() => new() { "a", "b", "c" };
        public static Dictionary<string, int> Counts() => new() { ["one"] = 1, ["two"] = 2 };
        public static Vector3 Scale(Vector3 v, float k) => v * k;
        public static object? Identity(object? o) => o;
        /// <summary>
        /// Gives "" when the name entry is missing or is not a string.
        /// </summary>
        public static string TableKeys(LuaTableRef t) => t["name"] as string ?? "";
        /// <summary>
        /// Returns the function's results as one array, so the script receives a single value and
        /// not several.
        /// </summary>
        public static object?[] CallBack(ScriptFunction f) => f.Call(1, 2);
    }

    public static class Events
    {
        public static Action<int>? OnValue;
        public static event Action? Ping;
        public static int Fire(int v) { OnValue?.Invoke(v); return v; }
        public static void RaisePing() => Ping?.Invoke();
        public static int PingCount => Ping?.GetInvocationList().Length ?? 0;
        public static Func<string, string>? Transform;
        public static string Apply(string s) => Transform == null ? s : Transform(s);
    }

    public static class Store
    {
        public static int Counter;
        public static string Label { get; set; } = "start";
        public static Dog? Pet;
        public static IGreeter? Greeter;
        /// <summary>
        /// Gives "none" when no greeter is set, and also when Greet returns null.
        /// </summary>
        public static string CallGreeter(string name) => Greeter?.Greet(name) ?? "none";
    }

    [ScriptHidden]
    public class Secret { }

    public class PartlyHidden
    {
        public int Shown = 1;
        [ScriptHidden] public int Hidden = 2;
        public int Throws => throw new InvalidOperationException("getter failed");
    }
}

namespace BindFixtures.Deep
{
    /// <summary>A bound method that throws from inside a using scope and a finally block.</summary>
    public static class Guarded
    {
        /// <summary>
        /// Goes up by one for each call of Throw, while OpenScopes returns to its earlier value
        /// once the exception has left the method.
        /// </summary>
        public static int FinallyRuns;
        public static int OpenScopes;

        /// <summary>
        /// Never returns a value. As the exception unwinds, the finally block runs first and the
        /// scope is disposed after it, since the scope was opened outside the try.
        /// </summary>
        public static int Throw(int i)
        {
            using var scope = new Scope();
            try { throw new InvalidOperationException("failure " + i); }
            finally { Interlocked.Increment(ref FinallyRuns); }
        }

        private sealed class Scope : IDisposable
        {
            public Scope() => Interlocked.Increment(ref OpenScopes);
            public void Dispose() => Interlocked.Decrement(ref OpenScopes);
        }
    }
}
