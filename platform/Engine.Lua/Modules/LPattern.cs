namespace Engine.Lua.Modules;

/// <summary>
/// A parsing expression, immutable once built, matched by <see cref="LpegMatcher"/>. A new pattern shares the
/// patterns it is made of instead of copying them: a sequence or a choice keeps at most <see cref="MaxParts"/>
/// parts side by side, and a longer one holds the shorter chain as its first part, so that building
/// <c>p = p * x</c> step by step costs a bounded copy a step. The pattern core knows nothing of Lua: captured constants and callbacks are opaque values that the
/// module's wrapper gives and reads back.
/// </summary>
internal sealed class LPattern
{
    /// <summary>Most nodes a pattern may have, counted as if no part were shared (a repetition <c>p^n</c> counts
    /// |n| copies of p): what one match may have to walk through.</summary>
    public const long MaxSize = 1 << 20;

    /// <summary>Most parts a sequence or a choice keeps side by side.</summary>
    public const int MaxParts = 16;

    public PatternKind Kind;
    public int N;
    public byte[]? Bytes;
    public bool[]? Set;
    /// <summary>The operand of Not, And, Rep and captures.</summary>
    public LPattern? Inner;
    /// <summary>The parts of Seq and Choice, in order (a part may be a chain of the same kind).</summary>
    public LPattern[] Items = Array.Empty<LPattern>();
    public Dictionary<string, LPattern>? Rules;
    public string? Name;
    public CaptureKind Capture;
    public object?[]? Values;
    public object? Extra;

    /// <summary>Node count as if no part were shared (at most <see cref="MaxSize"/>).</summary>
    public long Size { get; private set; } = 1;

    /// <summary>How many holders (handles and held patterns) keep this node; kept by <see cref="PatternHeap"/>.</summary>
    internal int Holders;

    /// <summary>Shared by every heap and never counted (the constant patterns below).</summary>
    internal bool Permanent { get; private init; }

    public static readonly LPattern True = new() { Kind = PatternKind.True, Permanent = true };
    public static readonly LPattern False = new() { Kind = PatternKind.False, Permanent = true };

    public static LPattern Any(int n) => n == 0 ? True : new LPattern { Kind = PatternKind.Any, N = n };
    public static LPattern Literal(byte[] s) => s.Length == 0 ? True : new LPattern { Kind = PatternKind.Str, Bytes = s };
    public static LPattern OfSet(bool[] set) => new() { Kind = PatternKind.Set, Set = set };
    public static LPattern Not(LPattern p) => Over(new LPattern { Kind = PatternKind.Not, Inner = p });
    public static LPattern And(LPattern p) => Over(new LPattern { Kind = PatternKind.And, Inner = p });
    public static LPattern Rule(string name) => new() { Kind = PatternKind.Rule, Name = name };

    /// <summary>p^n: at least n repetitions for n &gt;= 0, at most -n for n &lt; 0.</summary>
    public static LPattern Rep(LPattern p, int n) =>
        Over(new LPattern { Kind = PatternKind.Rep, Inner = p, N = n }, Math.Max(1, Math.Abs((long)n)));

    public static LPattern Seq(LPattern a, LPattern b)
    {
        if (a.Kind == PatternKind.True) return b;
        if (b.Kind == PatternKind.True) return a;
        return Chain(PatternKind.Seq, a, b);
    }

    public static LPattern Choice(LPattern a, LPattern b)
    {
        if (a.Set != null && b.Set != null)
        {
            var s = new bool[256];
            for (int i = 0; i < 256; i++) s[i] = a.Set[i] || b.Set[i];
            return OfSet(s);
        }
        return Chain(PatternKind.Choice, a, b);
    }

    public static LPattern Diff(LPattern a, LPattern b)
    {
        if (a.Set != null && b.Set != null)
        {
            var s = new bool[256];
            for (int i = 0; i < 256; i++) s[i] = a.Set[i] && !b.Set[i];
            return OfSet(s);
        }
        return Seq(Not(b), a);
    }

    public static LPattern Cap(CaptureKind kind, LPattern inner, object? extra = null, object?[]? values = null, string? name = null, int n = 0) =>
        Over(new LPattern { Kind = PatternKind.Capture, Capture = kind, Inner = inner, Extra = extra, Values = values, Name = name, N = n });

    /// <summary>A grammar of named rules starting at initial; every rule a rule refers to must be defined.</summary>
    public static LPattern Grammar(Dictionary<string, LPattern> rules, string initial)
    {
        if (!rules.ContainsKey(initial)) throw new LpegException("initial rule '" + RuleName(initial) + "' is not defined in given grammar");
        var g = new LPattern { Kind = PatternKind.Grammar, Rules = rules, Name = initial };
        long size = 1;
        foreach (var r in rules.Values) size = Math.Min(size + r.Size, MaxSize + 1);
        g.Size = Checked(size);
        var stack = new Stack<LPattern>();
        var seen = new HashSet<LPattern>(ReferenceEqualityComparer.Instance);
        foreach (var r in rules.Values) stack.Push(r);
        while (stack.Count > 0)
        {
            var q = stack.Pop();
            if (!seen.Add(q) || q.Kind == PatternKind.Grammar) continue;
            if (q.Kind == PatternKind.Rule && !rules.ContainsKey(q.Name!))
                throw new LpegException("rule '" + RuleName(q.Name!) + "' undefined in given grammar");
            if (q.Inner != null) stack.Push(q.Inner);
            foreach (var part in q.Items) stack.Push(part);
        }
        return g;
    }

    /// <summary>Rule keys are texts, or "#" and the number for numbered rules.</summary>
    public static string RuleName(string key) => key.TrimStart('#');

    /// <summary>Sets the size of a node over its operands (copies of Inner); refuses one that grows too big.</summary>
    private static LPattern Over(LPattern p, long copies = 1)
    {
        long size = 1;
        if (p.Inner != null) size += p.Inner.Size > MaxSize / copies ? MaxSize + 1 : p.Inner.Size * copies;
        foreach (var part in p.Items) size = Math.Min(size + part.Size, MaxSize + 1);
        p.Size = Checked(size);
        return p;
    }

    /// <summary>a then b: the parts of both side by side when they fit, else of the one that fits with the other
    /// as one part.</summary>
    private static LPattern Chain(PatternKind kind, LPattern a, LPattern b)
    {
        var left = a.Kind == kind ? a.Items : new[] { a };
        var right = b.Kind == kind ? b.Items : new[] { b };
        if (left.Length + right.Length > MaxParts)
        {
            if (left.Length + 1 <= MaxParts) right = new[] { b };
            else if (right.Length + 1 <= MaxParts) left = new[] { a };
            else (left, right) = (new[] { a }, new[] { b });
        }
        var parts = new LPattern[left.Length + right.Length];
        left.CopyTo(parts, 0);
        right.CopyTo(parts, left.Length);
        return Over(new LPattern { Kind = kind, Items = parts });
    }

    private static long Checked(long size) =>
        size > MaxSize ? throw new LpegException("pattern too big (more than " + MaxSize + " nodes)") : size;

    public override string ToString() => "pattern";
}
