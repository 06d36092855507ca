using static Engine.Lua.LuaNative;

namespace Engine.Lua.Modules;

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
        return new LpegCaptures(rt, L, subject, 4, Math.Max(0, top - 3)).Match(p, (int)init);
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
