using System.Text;
using static Engine.Lua.LuaNative;

namespace Engine.Lua.Modules;

internal enum PatternKind { Any, Str, Set, True, False, Seq, Choice, Not, And, Rep, Grammar, Rule, Capture }

internal enum CaptureKind { Simple, Position, Const, Arg, Group, Table, Subst, Function, Query, String, Number, Backref, Fold, MatchTime }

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

/// <summary>One capture made during a match.</summary>
internal sealed class LCapture
{
    public LCapture(LPattern node, int start, int end, List<LCapture> children)
    {
        Node = node;
        Start = start;
        End = end;
        Children = children;
    }

    public LPattern Node { get; }
    public int Start { get; }
    public int End { get; }
    public List<LCapture> Children { get; }
    public object?[]? Values;
}

/// <summary>Backtracking matcher over a byte subject, with captures evaluated onto the Lua stack.</summary>
internal sealed unsafe class LpegMatcher
{
    private const int MaxDepth = 1800;
    private readonly LuaRuntime _rt;
    private readonly IntPtr _L;
    private readonly byte[] _s;
    private readonly int _argBase;
    private readonly int _argCount;
    private readonly List<LCapture> _caps = new();
    private readonly List<LPattern> _grammars = new();
    private readonly List<LCapture> _namedSeen = new();
    private int _depth;

    public LpegMatcher(LuaRuntime rt, IntPtr L, byte[] subject, int argBase, int argCount)
    {
        _rt = rt;
        _L = L;
        _s = subject;
        _argBase = argBase;
        _argCount = argCount;
    }

    /// <summary>Matches p at init (0-based) and pushes the results; returns their count (1 nil on failure).</summary>
    public int Run(LPattern p, int init)
    {
        int e = Match(p, init);
        if (e < 0)
        {
            lua_pushnil(_L);
            return 1;
        }
        if (_caps.Count == 0)
        {
            lua_pushinteger(_L, e + 1);
            return 1;
        }
        int n = 0;
        foreach (var c in _caps) n += Push(c);
        return n;
    }

    private void Truncate(int mark)
    {
        if (_caps.Count > mark) _caps.RemoveRange(mark, _caps.Count - mark);
    }

    private List<LCapture> Take(int mark)
    {
        var list = _caps.GetRange(mark, _caps.Count - mark);
        Truncate(mark);
        return list;
    }

    private int Match(LPattern p, int i)
    {
        if (++_depth > MaxDepth) throw new LuaRaiseException("pattern too complex (too many nested calls)");
        try
        {
            return MatchCore(p, i);
        }
        finally
        {
            _depth--;
        }
    }

    private int MatchCore(LPattern p, int i)
    {
        switch (p.Kind)
        {
            case PatternKind.True: return i;
            case PatternKind.False: return -1;
            case PatternKind.Any: return _s.Length - i >= p.N ? i + p.N : -1;
            case PatternKind.Set: return i < _s.Length && p.Set![_s[i]] ? i + 1 : -1;
            case PatternKind.Str:
            {
                var b = p.Bytes!;
                if (_s.Length - i < b.Length) return -1;
                return _s.AsSpan(i, b.Length).SequenceEqual(b) ? i + b.Length : -1;
            }
            case PatternKind.Seq:
                foreach (var item in p.Items)
                {
                    i = Match(item, i);
                    if (i < 0) return -1;
                }
                return i;
            case PatternKind.Choice:
            {
                int mark = _caps.Count;
                foreach (var item in p.Items)
                {
                    int r = Match(item, i);
                    if (r >= 0) return r;
                    Truncate(mark);
                }
                return -1;
            }
            case PatternKind.Not:
            {
                int mark = _caps.Count;
                int r = Match(p.Inner!, i);
                Truncate(mark);
                return r >= 0 ? -1 : i;
            }
            case PatternKind.And:
            {
                int mark = _caps.Count;
                if (Match(p.Inner!, i) < 0)
                {
                    Truncate(mark);
                    return -1;
                }
                return i;
            }
            case PatternKind.Rep:
            {
                if (p.N >= 0)
                {
                    int count = 0;
                    while (true)
                    {
                        int mark = _caps.Count;
                        int r = Match(p.Inner!, i);
                        if (r < 0)
                        {
                            Truncate(mark);
                            break;
                        }
                        count++;
                        if (r == i) break; // an empty match would loop for ever
                        i = r;
                    }
                    return count >= p.N ? i : -1;
                }
                for (int k = 0; k < -p.N; k++)
                {
                    int mark = _caps.Count;
                    int r = Match(p.Inner!, i);
                    if (r < 0)
                    {
                        Truncate(mark);
                        break;
                    }
                    i = r;
                }
                return i;
            }
            case PatternKind.Grammar:
            {
                _grammars.Add(p);
                try { return Match(p.Rules![p.Name!], i); }
                finally { _grammars.RemoveAt(_grammars.Count - 1); }
            }
            case PatternKind.Rule:
            {
                if (_grammars.Count == 0) throw new LuaRaiseException("rule '" + p.Name + "' used outside a grammar");
                var g = _grammars[^1];
                return Match(g.Rules![p.Name!], i);
            }
            case PatternKind.Capture:
            {
                int mark = _caps.Count;
                int r = Match(p.Inner!, i);
                if (r < 0) return -1;
                var children = Take(mark);
                if (p.Capture == CaptureKind.MatchTime) return MatchTime(p, i, r, children);
                _caps.Add(new LCapture(p, i, r, children));
                return r;
            }
        }
        return -1;
    }

    private int MatchTime(LPattern p, int start, int end, List<LCapture> children)
    {
        int top = lua_gettop(_L);
        lua_checkstack(_L, 8);
        _rt.PushRef(_L, (LuaRef)p.Extra!);
        pushbytes(_L, _s);
        lua_pushinteger(_L, end + 1);
        int n = PushNested(new LCapture(p, start, end, children));
        _rt.CallOrThrow(_L, n + 2, LUA_MULTRET);
        int results = lua_gettop(_L) - top;
        try
        {
            if (results == 0 || !LuaRuntime.IsTruthy(_L, top + 1)) return -1;
            int next = end;
            if (lua_type(_L, top + 1) == TNUMBER)
            {
                long pos = lua_tointegerx(_L, top + 1, null) - 1;
                if (pos < end || pos > _s.Length) throw new LuaRaiseException("invalid position returned by match-time capture");
                next = (int)pos;
            }
            if (results > 1)
            {
                var values = new object?[results - 1];
                for (int k = 0; k < values.Length; k++) values[k] = Lpeg.ToConst(_rt, _L, top + 2 + k);
                _caps.Add(new LCapture(p, start, next, new List<LCapture>()) { Values = values });
            }
            return next;
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    // ------------------------------------------------------------ capture values

    private void PushSub(int start, int end) => pushbytes(_L, _s.AsSpan(start, end - start));

    /// <summary>Values of the nested captures, or the whole match when they give none.</summary>
    private int PushNested(LCapture c)
    {
        int n = 0;
        foreach (var child in c.Children) n += Push(child);
        if (n == 0)
        {
            PushSub(c.Start, c.End);
            n = 1;
        }
        return n;
    }

    private int PushNestedFirst(LCapture c)
    {
        int top = lua_gettop(_L);
        int n = PushNested(c);
        lua_settop(_L, top + 1);
        return n;
    }

    private int Push(LCapture c)
    {
        lua_checkstack(_L, 8);
        var p = c.Node;
        if (c.Values != null)
        {
            foreach (var v in c.Values) Lpeg.PushConst(_rt, _L, v);
            return c.Values.Length;
        }
        switch (p.Capture)
        {
            case CaptureKind.Simple:
            {
                PushSub(c.Start, c.End);
                int n = 1;
                foreach (var child in c.Children) n += Push(child);
                return n;
            }
            case CaptureKind.Position:
                lua_pushinteger(_L, c.Start + 1);
                return 1;
            case CaptureKind.Const:
                foreach (var v in p.Values!) Lpeg.PushConst(_rt, _L, v);
                return p.Values!.Length;
            case CaptureKind.Arg:
                if (p.N > _argCount) throw new LuaRaiseException("reference to absent extra argument #" + p.N);
                lua_pushvalue(_L, _argBase + p.N - 1);
                return 1;
            case CaptureKind.Group:
                if (p.Name != null)
                {
                    _namedSeen.Add(c);
                    return 0;
                }
                return PushNested(c);
            case CaptureKind.Table:
            {
                lua_createtable(_L, 0, 0);
                int t = lua_gettop(_L);
                long index = 1;
                foreach (var child in c.Children)
                {
                    if (child.Node.Capture == CaptureKind.Group && child.Node.Name != null && child.Values == null)
                    {
                        _namedSeen.Add(child);
                        PushNestedFirst(child);
                        rawsetfield(_L, t, child.Node.Name);
                        continue;
                    }
                    int n = Push(child);
                    for (int k = 0; k < n; k++)
                    {
                        lua_pushvalue(_L, t + 1 + k);
                        lua_rawseti(_L, t, index++);
                    }
                    lua_settop(_L, t);
                }
                return 1;
            }
            case CaptureKind.Subst:
            {
                var sb = new List<byte>();
                int cur = c.Start;
                foreach (var child in c.Children)
                {
                    int top = lua_gettop(_L);
                    int n = Push(child);
                    if (n > 0)
                    {
                        sb.AddRange(_s.AsSpan(cur, child.Start - cur).ToArray());
                        sb.AddRange(ReplacementBytes(top + 1));
                        cur = child.End;
                    }
                    lua_settop(_L, top);
                }
                sb.AddRange(_s.AsSpan(cur, c.End - cur).ToArray());
                pushbytes(_L, sb.ToArray());
                return 1;
            }
            case CaptureKind.Function:
            {
                int top = lua_gettop(_L);
                _rt.PushRef(_L, (LuaRef)p.Extra!);
                int n = PushNested(c);
                _rt.CallOrThrow(_L, n, LUA_MULTRET);
                return lua_gettop(_L) - top;
            }
            case CaptureKind.Query:
            {
                int top = lua_gettop(_L);
                _rt.PushGetHelper(_L);
                _rt.PushRef(_L, (LuaRef)p.Extra!);
                PushNestedFirst(c);
                _rt.CallOrThrow(_L, 2, 1);
                if (lua_type(_L, -1) == TNIL)
                {
                    lua_settop(_L, top);
                    return 0;
                }
                return 1;
            }
            case CaptureKind.String:
            {
                int top = lua_gettop(_L);
                int n = PushNested(c);
                var fmt = (byte[])p.Extra!;
                var sb = new List<byte>();
                for (int k = 0; k < fmt.Length; k++)
                {
                    byte ch = fmt[k];
                    if (ch != (byte)'%' || k + 1 >= fmt.Length)
                    {
                        sb.Add(ch);
                        continue;
                    }
                    byte d = fmt[++k];
                    if (d < (byte)'0' || d > (byte)'9')
                    {
                        sb.Add(d);
                        continue;
                    }
                    int which = d - '0';
                    if (which == 0) sb.AddRange(_s.AsSpan(c.Start, c.End - c.Start).ToArray());
                    else if (which > n) throw new LuaRaiseException("invalid capture index %" + which);
                    else sb.AddRange(ReplacementBytes(top + which));
                }
                lua_settop(_L, top);
                pushbytes(_L, sb.ToArray());
                return 1;
            }
            case CaptureKind.Number:
            {
                if (p.N == 0) return 0;
                int top = lua_gettop(_L);
                int n = PushNested(c);
                if (p.N > n) throw new LuaRaiseException("no capture '" + p.N + "'");
                lua_pushvalue(_L, top + p.N);
                lua_rotate(_L, top + 1, 1);
                lua_settop(_L, top + 1);
                return 1;
            }
            case CaptureKind.Backref:
            {
                for (int k = _namedSeen.Count - 1; k >= 0; k--)
                {
                    if (_namedSeen[k].Node.Name == p.Name) return PushNested(_namedSeen[k]);
                }
                throw new LuaRaiseException("back reference '" + p.Name + "' not found");
            }
            case CaptureKind.Fold:
            {
                if (c.Children.Count == 0) throw new LuaRaiseException("no initial value for fold capture");
                int top = lua_gettop(_L);
                if (Push(c.Children[0]) == 0) throw new LuaRaiseException("no initial value for fold capture");
                lua_settop(_L, top + 1);
                for (int k = 1; k < c.Children.Count; k++)
                {
                    _rt.PushRef(_L, (LuaRef)p.Extra!);
                    lua_rotate(_L, top + 1, 1); // f, acc
                    int n = Push(c.Children[k]);
                    _rt.CallOrThrow(_L, n + 1, 1);
                }
                return 1;
            }
        }
        return 0;
    }

    private byte[] ReplacementBytes(int idx)
    {
        int t = lua_type(_L, idx);
        if (t == TSTRING) return tobytes(_L, idx);
        if (t == TNUMBER)
        {
            lua_pushvalue(_L, idx);
            var b = tobytes(_L, -1);
            pop(_L, 1);
            return b;
        }
        throw new LuaRaiseException("invalid replacement value (a " + LuaRuntime.TypeName(_L, idx) + ")");
    }
}

/// <summary>The "lpeg" module: pattern constructors, operators and match.</summary>
internal static unsafe class Lpeg
{
    public static void Open(LuaRuntime rt, IntPtr L)
    {
        rt.PushFunctionTable(L, new (string, LuaCFunction)[]
        {
            ("P", l => Return(rt, l, ToPattern(rt, l, 1))),
            ("R", l => Return(rt, l, Range(l))),
            ("S", l => Return(rt, l, LPattern.OfSet(SetOf(Bytes(l, 1))))),
            ("V", l => Return(rt, l, LPattern.Rule(RuleKey(l, 1)))),
            ("B", l => throw new LuaRaiseException("lpeg.B is not supported")),
            ("C", l => Return(rt, l, LPattern.Cap(CaptureKind.Simple, ToPattern(rt, l, 1)))),
            ("Cc", l => Return(rt, l, LPattern.Cap(CaptureKind.Const, LPattern.True, values: Consts(rt, l, 1)))),
            ("Cg", l => Return(rt, l, LPattern.Cap(CaptureKind.Group, ToPattern(rt, l, 1), name: lua_type(l, 2) is TNIL or TNONE ? null : RuleKey(l, 2)))),
            ("Ct", l => Return(rt, l, LPattern.Cap(CaptureKind.Table, ToPattern(rt, l, 1)))),
            ("Cs", l => Return(rt, l, LPattern.Cap(CaptureKind.Subst, ToPattern(rt, l, 1)))),
            ("Cp", l => Return(rt, l, LPattern.Cap(CaptureKind.Position, LPattern.True))),
            ("Carg", l => Return(rt, l, ArgCapture(l))),
            ("Cb", l => Return(rt, l, LPattern.Cap(CaptureKind.Backref, LPattern.True, name: RuleKey(l, 1)))),
            ("Cmt", l => Return(rt, l, LPattern.Cap(CaptureKind.MatchTime, ToPattern(rt, l, 1), Function(rt, l, 2)))),
            ("Cf", l => Return(rt, l, LPattern.Cap(CaptureKind.Fold, ToPattern(rt, l, 1), Function(rt, l, 2)))),
            ("match", l => Match(rt, l)),
            ("type", l => { if (IsPattern(rt, l, 1)) pushstring(l, "pattern"); else lua_pushnil(l); return 1; }),
            ("locale", l => Locale(rt, l)),
            ("setmaxstack", static _ => 0),
        });
        pushstring(L, "1.1.0");
        rawsetfield(L, -2, "version");
        int module = lua_gettop(L);
        rt.SetCustomMetatable(typeof(LPattern), mt =>
        {
            lua_pushvalue(mt, module);
            rawsetfield(mt, -2, "__index");
            Op(rt, mt, "__add", (a, b) => LPattern.Choice(a, b));
            Op(rt, mt, "__mul", (a, b) => LPattern.Seq(a, b));
            Op(rt, mt, "__sub", (a, b) => LPattern.Diff(a, b));
            rt.PushFunction(mt, l => Return(rt, l, LPattern.Not(ToPattern(rt, l, 1))));
            rawsetfield(mt, -2, "__unm");
            rt.PushFunction(mt, l => Return(rt, l, LPattern.And(ToPattern(rt, l, 1))));
            rawsetfield(mt, -2, "__len");
            rt.PushFunction(mt, l => Return(rt, l, Power(rt, l)));
            rawsetfield(mt, -2, "__pow");
            rt.PushFunction(mt, l => Return(rt, l, Divide(rt, l)));
            rawsetfield(mt, -2, "__div");
        });
        // make sure the metatable is built while the module table is on the stack
        rt.PushObject(L, LPattern.True);
        pop(L, 1);
    }

    private static void Op(LuaRuntime rt, IntPtr L, string name, Func<LPattern, LPattern, LPattern> op)
    {
        rt.PushFunction(L, l => Return(rt, l, op(ToPattern(rt, l, 1), ToPattern(rt, l, 2))));
        rawsetfield(L, -2, name);
    }

    private static int Return(LuaRuntime rt, IntPtr L, LPattern p)
    {
        rt.PushObject(L, p);
        return 1;
    }

    private static bool IsPattern(LuaRuntime rt, IntPtr L, int idx) => rt.TryGetNative(L, idx, out var o) && o is LPattern;

    private static byte[] Bytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) is not (TSTRING or TNUMBER)) throw new LuaRaiseException("bad argument #" + idx + " (string expected, got " + LuaRuntime.TypeName(L, idx) + ")");
        lua_pushvalue(L, idx);
        var b = tobytes(L, -1);
        pop(L, 1);
        return b;
    }

    private static string RuleKey(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TSTRING => tostring(L, idx),
        TNUMBER => "#" + lua_tointegerx(L, idx, null),
        _ => throw new LuaRaiseException("bad argument #" + idx + " (rule name expected, got " + LuaRuntime.TypeName(L, idx) + ")"),
    };

    private static LuaRef Function(LuaRuntime rt, IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TFUNCTION) throw new LuaRaiseException("bad argument #" + idx + " (function expected, got " + LuaRuntime.TypeName(L, idx) + ")");
        return rt.MakeRef(L, idx);
    }

    private static LPattern ArgCapture(IntPtr L)
    {
        long n = lua_type(L, 1) == TNUMBER ? lua_tointegerx(L, 1, null) : 0;
        if (n < 1 || n > 250) throw new LuaRaiseException("bad argument #1 (invalid argument index)");
        return new LPattern { Kind = PatternKind.Capture, Capture = CaptureKind.Arg, Inner = LPattern.True, N = (int)n };
    }

    private static bool[] SetOf(byte[] chars)
    {
        var s = new bool[256];
        foreach (var c in chars) s[c] = true;
        return s;
    }

    private static LPattern Range(IntPtr L)
    {
        var s = new bool[256];
        int top = lua_gettop(L);
        for (int i = 1; i <= top; i++)
        {
            var r = Bytes(L, i);
            if (r.Length != 2) throw new LuaRaiseException("bad argument #" + i + " (range must have two characters)");
            for (int c = r[0]; c <= r[1]; c++) s[c] = true;
        }
        return LPattern.OfSet(s);
    }

    internal static object? ToConst(LuaRuntime rt, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TNIL or TNONE => null,
        TBOOLEAN => lua_toboolean(L, idx) != 0,
        TNUMBER => lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null),
        TSTRING => tobytes(L, idx),
        _ => rt.MakeRef(L, idx),
    };

    internal static void PushConst(LuaRuntime rt, IntPtr L, object? v)
    {
        if (v is byte[] b) pushbytes(L, b);
        else rt.PushObject(L, v);
    }

    private static object?[] Consts(LuaRuntime rt, IntPtr L, int first)
    {
        int top = lua_gettop(L);
        var values = new object?[Math.Max(0, top - first + 1)];
        for (int i = 0; i < values.Length; i++) values[i] = ToConst(rt, L, first + i);
        return values;
    }

    internal static LPattern ToPattern(LuaRuntime rt, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TSTRING: return LPattern.Literal(tobytes(L, idx));
            case TNUMBER:
            {
                long n = lua_tointegerx(L, idx, null);
                return n >= 0 ? LPattern.Any((int)n) : LPattern.Not(LPattern.Any((int)-n));
            }
            case TBOOLEAN: return lua_toboolean(L, idx) != 0 ? LPattern.True : LPattern.False;
            case TTABLE: return Grammar(rt, L, idx);
            case TFUNCTION: return LPattern.Cap(CaptureKind.MatchTime, LPattern.True, rt.MakeRef(L, idx));
            case TUSERDATA:
                if (rt.TryGetNative(L, idx, out var o) && o is LPattern p) return p;
                break;
        }
        throw new LuaRaiseException("bad argument #" + idx + " (pattern expected, got " + LuaRuntime.TypeName(L, idx) + ")");
    }

    private static LPattern Grammar(LuaRuntime rt, IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        var rules = new Dictionary<string, LPattern>(StringComparer.Ordinal);
        string initial;
        lua_rawgeti(L, idx, 1);
        bool namedInitial = lua_type(L, -1) == TSTRING;
        initial = namedInitial ? tostring(L, -1) : "#1";
        pop(L, 1);
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            bool isInitialName = namedInitial && lua_type(L, -2) == TNUMBER && lua_isinteger(L, -2) != 0 && lua_tointegerx(L, -2, null) == 1;
            if (!isInitialName)
            {
                string key = lua_type(L, -2) switch
                {
                    TSTRING => tostring(L, -2),
                    TNUMBER => "#" + lua_tointegerx(L, -2, null),
                    _ => throw new LuaRaiseException("grammar has an invalid key (a " + LuaRuntime.TypeName(L, -2) + ")"),
                };
                rules[key] = ToPattern(rt, L, lua_gettop(L));
            }
            pop(L, 1);
        }
        if (!rules.ContainsKey(initial)) throw new LuaRaiseException("initial rule '" + initial.TrimStart('#') + "' is not defined in given grammar");
        foreach (var r in rules.Values) CheckRules(r, rules);
        return new LPattern { Kind = PatternKind.Grammar, Rules = rules, Name = initial };
    }

    private static void CheckRules(LPattern p, Dictionary<string, LPattern> rules)
    {
        var stack = new Stack<LPattern>();
        var seen = new HashSet<LPattern>(ReferenceEqualityComparer.Instance);
        stack.Push(p);
        while (stack.Count > 0)
        {
            var q = stack.Pop();
            if (!seen.Add(q) || q.Kind == PatternKind.Grammar) continue;
            if (q.Kind == PatternKind.Rule && !rules.ContainsKey(q.Name!))
                throw new LuaRaiseException("rule '" + q.Name!.TrimStart('#') + "' undefined in given grammar");
            if (q.Inner != null) stack.Push(q.Inner);
            foreach (var i in q.Items) stack.Push(i);
        }
    }

    private static LPattern Power(LuaRuntime rt, IntPtr L)
    {
        var p = ToPattern(rt, L, 1);
        if (lua_type(L, 2) != TNUMBER || lua_isinteger(L, 2) == 0) throw new LuaRaiseException("bad argument #2 (integer expected, got " + LuaRuntime.TypeName(L, 2) + ")");
        return LPattern.Rep(p, (int)lua_tointegerx(L, 2, null));
    }

    private static LPattern Divide(LuaRuntime rt, IntPtr L)
    {
        var p = ToPattern(rt, L, 1);
        switch (lua_type(L, 2))
        {
            case TFUNCTION: return LPattern.Cap(CaptureKind.Function, p, rt.MakeRef(L, 2));
            case TTABLE: return LPattern.Cap(CaptureKind.Query, p, rt.MakeRef(L, 2));
            case TSTRING: return LPattern.Cap(CaptureKind.String, p, tobytes(L, 2));
            case TNUMBER:
            {
                long n = lua_tointegerx(L, 2, null);
                if (n < 0 || n > int.MaxValue) throw new LuaRaiseException("bad argument #2 (invalid capture index)");
                var c = LPattern.Cap(CaptureKind.Number, p);
                c.N = (int)n;
                return c;
            }
        }
        throw new LuaRaiseException("bad argument #2 (invalid replacement value)");
    }

    private static int Match(LuaRuntime rt, IntPtr L)
    {
        var p = ToPattern(rt, L, 1);
        var subject = Bytes(L, 2);
        long init = lua_type(L, 3) == TNUMBER ? lua_tointegerx(L, 3, null) : 1;
        if (init > 0) init = Math.Min(init - 1, subject.Length);
        else if (init < 0) init = Math.Max(0, subject.Length + init);
        int top = lua_gettop(L);
        var m = new LpegMatcher(rt, L, subject, 4, Math.Max(0, top - 3));
        return m.Run(p, (int)init);
    }

    private static int Locale(LuaRuntime rt, IntPtr L)
    {
        if (lua_type(L, 1) == TTABLE) lua_pushvalue(L, 1);
        else lua_createtable(L, 0, 11);
        void Add(string name, Func<char, bool> test)
        {
            var s = new bool[256];
            for (int c = 0; c < 128; c++) s[c] = test((char)c);
            rt.PushObject(L, LPattern.OfSet(s));
            rawsetfield(L, -2, name);
        }
        Add("alnum", char.IsAsciiLetterOrDigit);
        Add("alpha", char.IsAsciiLetter);
        Add("cntrl", char.IsControl);
        Add("digit", char.IsAsciiDigit);
        Add("graph", c => c > ' ' && c < 127);
        Add("lower", char.IsAsciiLetterLower);
        Add("print", c => c >= ' ' && c < 127);
        Add("punct", c => c > ' ' && c < 127 && !char.IsAsciiLetterOrDigit(c));
        Add("space", c => c == ' ' || (c >= '\t' && c <= '\r'));
        Add("upper", char.IsAsciiLetterUpper);
        Add("xdigit", char.IsAsciiHexDigit);
        return 1;
    }
}
