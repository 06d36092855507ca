/*
 * Supplies the types that Lua scripts are tested against, each member giving an easily checked
 * answer for one kind of call or conversion. Probe covers overloads, ref and out parameters,
 * events, delegates, collections and objects handed out as plain object. Tally and Tagged contrast
 * a struct without references with one that holds a string, and Sink stores or returns what it is
 * passed. Static members of Probe are shared by the whole process, so changes to them outlast a
 * single test.
 */
using Engine;

namespace LuaFixtures
{
    /// <summary>
    /// The values differ from the members' positions, so mixing up the two shows; no member is 0,
    /// the enum's default.
    /// </summary>
    public enum Suit
    {
        Hearts = 1,
        Spades = 7,
    }

    public sealed class Probe : IEngineObject
    {
        public static int StaticCounter;
        public static string Greeting { get; set; } = "hi";

        public int Count;
        public string Name { get; set; } = "probe";
        public bool IsAlive { get; set; } = true;
        public Probe? Child { get; set; }
        public Suit Suit { get; set; } = Suit.Spades;
        public byte[] Payload { get; set; } = Array.Empty<byte>();

        public Probe() { }

        public Probe(string name) => Name = name;

        public static int Add(int a, int b) => a + b;

        /// <summary>
        /// Each overload answers with its own parameter type, so the result tells which one was
        /// chosen.
        /// </summary>
        public static string Pick(int v) => "int";

        public static string Pick(float v) => "float";

        public static string Pick(string v) => "string";

        /// <summary>
        /// The half is set even when the answer is false and rounds toward zero: 7 gives 3 and
        /// false, 8 gives 4 and true.
        /// </summary>
        public bool TryHalf(int value, out int half)
        {
            half = value / 2;
            return value % 2 == 0;
        }

        public void Swap(ref int a, ref int b) => (a, b) = (b, a);

        /// <summary>
        /// With the defaults, "a" gives "aa!"; a count of 0 leaves only the suffix, and a negative
        /// one throws.
        /// </summary>
        public string Describe(string prefix, int times = 2, string suffix = "!") =>
            string.Concat(Enumerable.Repeat(prefix, times)) + suffix;

        public static int Length(byte[] bytes) => bytes.Length;

        /// <summary>
        /// Holds every byte value once at its own index, including 0 and values that are not valid
        /// UTF-8 alone, so a text conversion on the way would show.
        /// </summary>
        public static byte[] AllBytes()
        {
            var b = new byte[256];
            for (int i = 0; i < 256; i++) b[i] = (byte)i;
            return b;
        }

        /// <summary>
        /// The length check is needed because All is true for an empty array.
        /// </summary>
        public static bool IsAllBytes(byte[] b) => b.Length == 256 && b.Select((v, i) => v == i).All(x => x);

        public static int SumAll(params int[] values) => values.Sum();

        public event Action<int, string>? Fired;

        /// <summary>
        /// The event is null without listeners, hence the 0; a delegate added twice counts twice.
        /// </summary>
        public int ListenerCount => Fired?.GetInvocationList().Length ?? 0;

        public void AddListener(Action<int, string> a) => Fired += a;

        /// <summary>
        /// Removal goes by delegate equality, so passing a different delegate leaves the list as it
        /// was.
        /// </summary>
        public void RemoveListener(Action<int, string> a) => Fired -= a;

        public void Fire(int n, string s) => Fired?.Invoke(n, s);

        public Func<int, int>? Transform;

        /// <summary>
        /// -1 stands for no transform, though a transform may return it too.
        /// </summary>
        public int ApplyTransform(int v) => Transform == null ? -1 : Transform(v);

        public static double Take(double v) => v;

        public static string NameOf(Type t) => t.Name;

        public static void Throw() => throw new InvalidOperationException("native failure");

        /// <summary>A public delegate field, as the client's loaders are.</summary>
        public static Func<string, int>? Loader = s => s.Length;

        // Objects of types scripts must not look into, handed out as object.
        public static object Boxed() => typeof(Probe).GetMethod(nameof(Add))!;
        public static object FileType() => typeof(System.IO.File);
        public static object OpenStream() => new MemoryStream();
        public static object Later() => Task.FromResult(3);
        /// <summary>
        /// Gives the same value as FileType but declares it as Type, so the two differ only in
        /// their static type.
        /// </summary>
        public static Type TypeOfFile() => typeof(System.IO.File);
        public static object? Echo(object? o) => o;

        // Collections and conversions filled from Lua tables.
        public List<Probe>? Children;
        public Dictionary<string, int>? Scores { get; set; }
        public int[]? Ids;
        public Box? Boxed2;
        public static int Total(IReadOnlyList<int> values) => values.Sum();
        /// <summary>
        /// Sorted by key because a dictionary promises no order: 2=b and 1=a come out as "1=a,2=b".
        /// </summary>
        public static string Keys(IDictionary<int, string> d) => string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));
        public static string Unbox(Box b) => b.Text;

        public sealed class Box
        {
            public string Text = "";
            /// <summary>
            /// C# applies this operator at compile time, but a reflection call does not, so a
            /// caller passing a string to Unbox that way must convert it first.
            /// </summary>
            public static implicit operator Box(string text) => new() { Text = text };
        }

        public sealed class Inner
        {
            public int Value = 5;
        }
    }

    public static class ProbeExtensions
    {
        /// <summary>
        /// Only the name is upper-cased: "ab" with "c" gives "ABc".
        /// </summary>
        public static string Shout(this Probe p, string extra) => p.Name.ToUpperInvariant() + extra;
    }

    /// <summary>A small struct without references, with a method that changes it.</summary>
    public struct Tally
    {
        public int Hits;
        public float Weight { get; set; }

        public Tally(int hits, float weight)
        {
            Hits = hits;
            Weight = weight;
        }

        /// <summary>
        /// Changes the copy it is called on and returns the new total, so the caller's value
        /// changes only if it is the same storage.
        /// </summary>
        public int Bump(int by) => Hits += by;

        public static Tally operator +(Tally a, Tally b) => new(a.Hits + b.Hits, a.Weight + b.Weight);

        public override readonly string ToString() => "tally " + Hits;
    }

    /// <summary>A struct holding a reference: it stays a boxed object.</summary>
    public struct Tagged
    {
        public string Tag;
        public int Value;

        public int Bump() => ++Value;
    }

    /// <summary>Takes and keeps the values the typed calls pass.</summary>
    public sealed class Sink
    {
        public Tally Last;
        /// <summary>
        /// The getter returns a copy, unlike the field Last: calling Bump on Held leaves the stored
        /// value alone.
        /// </summary>
        public Tally Held { get; set; } = new(1, 2f);
        public Tagged Label = new() { Tag = "t", Value = 1 };
        public string? Text;
        public double Total;

        /// <summary>
        /// The result is both kept and returned: 4 and 1.5 give 3.5.
        /// </summary>
        public double Mix(double a, float b) => Total = a * 0.5 + b;
        public void Keep(Tally t) => Last = t;
        public Tally Twice(Tally t) => new(t.Hits * 2, t.Weight * 2);
        /// <summary>
        /// Text is assigned first, so a null argument overwrites it before Length throws.
        /// </summary>
        public int Store(string text)
        {
            Text = text;
            return text.Length;
        }
        public string? Same(string? text) => text;
        /// <summary>
        /// Mixes integer widths and an enum in one sum: 1, 2, 3 and Spades give 13.
        /// </summary>
        public long Wide(long v, short s, byte b, Suit suit) => v + s + b + (long)suit;
    }
}

namespace LuaFixtures.Deep.Er
{
    /// <summary>
    /// Sits two namespaces below LuaFixtures, so reaching it means resolving each level of the
    /// name.
    /// </summary>
    public static class Spot
    {
        public static string Where() => "deep";
    }
}
