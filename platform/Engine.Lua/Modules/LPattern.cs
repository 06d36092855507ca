namespace Engine.Lua.Modules;

/// <summary>A parsing expression (immutable); patterns are built by the "lpeg" module and matched by <see cref="LpegMatcher"/>.</summary>
internal sealed class LPattern
{
    public PatternKind Kind;
    public int N;
    public byte[]? Bytes;
    public bool[]? Set;
    public LPattern[] Items = Array.Empty<LPattern>();
    public LPattern? Inner;
    public Dictionary<string, LPattern>? Rules;
    public string? Name;
    public CaptureKind Capture;
    public object?[]? Values;
    public object? Extra;

    public static readonly LPattern True = new() { Kind = PatternKind.True };
    public static readonly LPattern False = new() { Kind = PatternKind.False };

    public static LPattern Any(int n) => n == 0 ? True : new LPattern { Kind = PatternKind.Any, N = n };
    public static LPattern Literal(byte[] s) => s.Length == 0 ? True : new LPattern { Kind = PatternKind.Str, Bytes = s };
    public static LPattern OfSet(bool[] set) => new() { Kind = PatternKind.Set, Set = set };
    public static LPattern Not(LPattern p) => new() { Kind = PatternKind.Not, Inner = p };
    public static LPattern And(LPattern p) => new() { Kind = PatternKind.And, Inner = p };
    public static LPattern Rep(LPattern p, int n) => new() { Kind = PatternKind.Rep, Inner = p, N = n };
    public static LPattern Rule(string name) => new() { Kind = PatternKind.Rule, Name = name };

    public static LPattern Seq(LPattern a, LPattern b)
    {
        if (a.Kind == PatternKind.True) return b;
        if (b.Kind == PatternKind.True) return a;
        return new LPattern { Kind = PatternKind.Seq, Items = Flatten(PatternKind.Seq, a, b) };
    }

    public static LPattern Choice(LPattern a, LPattern b)
    {
        if (a.Set != null && b.Set != null)
        {
            var s = new bool[256];
            for (int i = 0; i < 256; i++) s[i] = a.Set[i] || b.Set[i];
            return OfSet(s);
        }
        return new LPattern { Kind = PatternKind.Choice, Items = Flatten(PatternKind.Choice, a, b) };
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

    public static LPattern Cap(CaptureKind kind, LPattern inner, object? extra = null, object?[]? values = null, string? name = null) =>
        new() { Kind = PatternKind.Capture, Capture = kind, Inner = inner, Extra = extra, Values = values, Name = name };

    private static LPattern[] Flatten(PatternKind kind, LPattern a, LPattern b)
    {
        var list = new List<LPattern>();
        foreach (var p in new[] { a, b })
        {
            if (p.Kind == kind) list.AddRange(p.Items); else list.Add(p);
        }
        return list.ToArray();
    }

    public override string ToString() => "pattern";
}
