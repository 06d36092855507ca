using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua.Modules;

/// <summary>
/// The "lpeg" module: moves values between Lua and the pattern core (<see cref="LPattern"/>,
/// <see cref="LpegMatcher"/>). It reads the arguments, builds or matches in the core, and pushes the results
/// (<see cref="LpegCaptures"/> pushes the captures).
/// </summary>
/// <remarks>
/// A pattern reaches scripts as a userdata of the pattern metatable, whose block names a slot of the
/// environment's <see cref="PatternHeap"/>. Scripts may read and change that metatable, as with the public
/// module; it holds no collector and no marker: every function in it checks that its arguments are userdata of
/// exactly that metatable (by its address, taken when the module opened), and the slot is freed by a hidden
/// companion, the pattern's user value, whose own metatable scripts never reach.
/// </remarks>
internal static unsafe class Lpeg
{
    /// <summary>Managed growth of the pattern trees told to Lua's collector at a time (as allocation debt).</summary>
    private const long ChargeStep = 64 * 1024;

    /// <summary>Nesting of grammar tables inside grammar tables followed at most.</summary>
    private const int MaxGrammarNesting = 100;

    /// <summary>What the module keeps for one environment: it outlives a second opening of the module.</summary>
    private sealed class State
    {
        public State(LuaRuntime runtime) => Runtime = runtime;
        public readonly LuaRuntime Runtime;
        public readonly PatternHeap Heap = new();
        public int RefModule = LUA_NOREF, RefMeta = LUA_NOREF, RefCompanionMeta = LUA_NOREF;
        public IntPtr Meta, CompanionMeta;
        /// <summary>What of <see cref="PatternHeap.LiveBytes"/> counts toward the environment's memory cap.</summary>
        public long Counted;
        /// <summary><see cref="PatternHeap.LiveBytes"/> when the collector was last told of the growth.</summary>
        public long Told;
        public int GrammarNesting;
    }

    private static readonly ConditionalWeakTable<LuaRuntime, State> s_states = new();

    [DllImport("lua54")] private static extern int lua_setiuservalue(IntPtr L, int idx, int n);

    public static void Open(LuaRuntime rt, IntPtr L)
    {
        if (s_states.TryGetValue(rt, out var known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, known.RefModule);
            return;
        }
        var st = new State(rt);
        rt.PushFunctionTable(L, new (string, LuaCFunction)[]
        {
            ("P", Fn(l => Return(st, l, ToPattern(st, rt, l, 1)))),
            ("R", Fn(l => Return(st, l, Range(l)))),
            ("S", Fn(l => Return(st, l, LPattern.OfSet(SetOf(Bytes(l, 1)))))),
            ("V", Fn(l => Return(st, l, LPattern.Rule(RuleKey(l, 1))))),
            ("B", l => throw new LuaRaiseException("lpeg.B is not supported")),
            ("C", Fn(l => Return(st, l, LPattern.Cap(CaptureKind.Simple, ToPattern(st, rt, l, 1))))),
            ("Cc", Fn(l => Return(st, l, LPattern.Cap(CaptureKind.Const, LPattern.True, values: Consts(rt, l, 1))))),
            ("Cg", Fn(l => Return(st, l, LPattern.Cap(CaptureKind.Group, ToPattern(st, rt, l, 1), name: lua_type(l, 2) is TNIL or TNONE ? null : RuleKey(l, 2))))),
            ("Ct", Fn(l => Return(st, l, LPattern.Cap(CaptureKind.Table, ToPattern(st, rt, l, 1))))),
            ("Cs", Fn(l => Return(st, l, LPattern.Cap(CaptureKind.Subst, ToPattern(st, rt, l, 1))))),
            ("Cp", Fn(l => Return(st, l, LPattern.Cap(CaptureKind.Position, LPattern.True)))),
            ("Carg", Fn(l => Return(st, l, ArgCapture(l)))),
            ("Cb", Fn(l => Return(st, l, LPattern.Cap(CaptureKind.Backref, LPattern.True, name: RuleKey(l, 1))))),
            ("Cmt", Fn(l => Return(st, l, LPattern.Cap(CaptureKind.MatchTime, ToPattern(st, rt, l, 1), Function(rt, l, 2))))),
            ("Cf", Fn(l => Return(st, l, LPattern.Cap(CaptureKind.Fold, ToPattern(st, rt, l, 1), Function(rt, l, 2))))),
            ("match", Fn(l => Match(st, rt, l))),
            ("type", l => { if (PatternAt(st, l, 1) != null) pushstring(l, "pattern"); else lua_pushnil(l); return 1; }),
            ("locale", Fn(l => Locale(st, rt, l))),
            ("setmaxstack", static _ => 0),
        });
        pushstring(L, "1.1.0");
        rawsetfield(L, -2, "version");
        lua_pushvalue(L, -1);
        st.RefModule = luaL_ref(L, LUA_REGISTRYINDEX);

        // the companion: frees its pattern's slot when the pattern is collected
        lua_createtable(L, 0, 2);
        rt.PushRawFunction(L, l => Collect(st, l));
        rawsetfield(L, -2, "__gc");
        lua_pushboolean(L, 0);
        rawsetfield(L, -2, "__metatable");
        st.CompanionMeta = lua_topointer(L, -1);
        st.RefCompanionMeta = luaL_ref(L, LUA_REGISTRYINDEX);

        // the patterns' own metatable, open to scripts
        lua_createtable(L, 0, 12);
        lua_pushvalue(L, -2);
        rawsetfield(L, -2, "__index");
        pushstring(L, "pattern");
        rawsetfield(L, -2, "__name");
        Op(st, rt, L, "__add", LPattern.Choice);
        Op(st, rt, L, "__mul", LPattern.Seq);
        Op(st, rt, L, "__sub", LPattern.Diff);
        Meta(rt, L, "__unm", Fn(l => Return(st, l, LPattern.Not(ToPattern(st, rt, l, 1)))));
        Meta(rt, L, "__len", Fn(l => Return(st, l, LPattern.And(ToPattern(st, rt, l, 1)))));
        Meta(rt, L, "__pow", Fn(l => Return(st, l, Power(st, rt, l))));
        Meta(rt, L, "__div", Fn(l => Return(st, l, Divide(st, rt, l))));
        Meta(rt, L, "__tostring", l =>
        {
            if (PatternAt(st, l, 1) == null) throw new LuaRaiseException("bad argument #1 (pattern expected, got " + LuaRuntime.TypeName(l, 1) + ")");
            pushstring(l, "pattern");
            return 1;
        });
        st.Meta = lua_topointer(L, -1);
        st.RefMeta = luaL_ref(L, LUA_REGISTRYINDEX);
        s_states.Add(rt, st);
    }

    /// <summary>Patterns the environment's handles hold now, and the managed bytes of their trees.</summary>
    internal static (int Patterns, long Bytes) Held(LuaRuntime rt) =>
        s_states.TryGetValue(rt, out var st) ? (st.Heap.Count, st.Heap.LiveBytes) : (0, 0);

    /// <summary>A module function whose core failures become Lua errors at the caller's position.</summary>
    private static LuaCFunction Fn(LuaCFunction f) => l =>
    {
        try
        {
            return f(l);
        }
        catch (LpegException e)
        {
            throw new LuaRaiseException(e.Message);
        }
    };

    private static void Meta(LuaRuntime rt, IntPtr L, string name, LuaCFunction fn)
    {
        rt.PushFunction(L, fn);
        rawsetfield(L, -2, name);
    }

    private static void Op(State st, LuaRuntime rt, IntPtr L, string name, Func<LPattern, LPattern, LPattern> op) =>
        Meta(rt, L, name, Fn(l => Return(st, l, op(ToPattern(st, rt, l, 1), ToPattern(st, rt, l, 2)))));

    // ------------------------------------------------------------ pattern handles

    /// <summary>Pushes a new handle of p.</summary>
    private static int Return(State st, IntPtr L, LPattern p)
    {
        LuaSafe.Reserve(L, 3, "too many patterns");
        int* block = (int*)lua_newuserdatauv(L, 2 * sizeof(int), 1);
        block[0] = block[1] = -1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.RefMeta);
        lua_setmetatable(L, -2);
        int* companion = (int*)lua_newuserdatauv(L, 2 * sizeof(int), 0);
        companion[0] = companion[1] = -1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, st.RefCompanionMeta);
        lua_setmetatable(L, -2);
        lua_setiuservalue(L, -2, 1);
        block[0] = companion[0] = st.Heap.Add(p, out int stamp);
        block[1] = companion[1] = stamp;
        long grown = st.Heap.LiveBytes - st.Counted;
        if (grown > 0)
        {
            // past the cap the new handle stays unused and gives its tree back when it is collected
            if (!st.Runtime.TryReserveMemory(grown)) throw new LuaRaiseException(LuaRuntime.NotEnoughMemory) { AtCaller = false };
            st.Counted += grown;
            // the collection that made room may have run a finaliser that built patterns and counted them
            GiveBack(st);
        }
        TellCollector(st, L);
        return 1;
    }

    /// <summary>Gives back to the environment what is counted beyond the trees still held.</summary>
    private static void GiveBack(State st)
    {
        long freed = st.Counted - st.Heap.LiveBytes;
        if (freed <= 0) return;
        st.Runtime.ReleaseMemory(freed);
        st.Counted -= freed;
    }

    /// <summary>Lua's collector does not see the managed trees: their growth is handed to it as allocation debt,
    /// so that it runs as often as if the trees were in its heap and collects the handles scripts dropped.</summary>
    private static void TellCollector(State st, IntPtr L)
    {
        long live = st.Heap.LiveBytes;
        if (live < st.Told) st.Told = live;
        long grown = live - st.Told;
        if (grown < ChargeStep) return;
        st.Told = live;
        lua_gc(L, LUA_GCSTEP, (int)Math.Min(int.MaxValue, grown / 1024), 0, 0);
    }

    /// <summary>__gc of the companion: frees the slot of its pattern and gives back what its tree alone held.</summary>
    private static int Collect(State st, IntPtr L)
    {
        int* block = (int*)userdataof(L, 1, st.CompanionMeta);
        if (block == null) return 0;
        st.Heap.Free(block[0], block[1]);
        GiveBack(st);
        return 0;
    }

    /// <summary>The pattern of the value at idx when it is a live handle of this environment's patterns.</summary>
    private static LPattern? PatternAt(State st, IntPtr L, int idx)
    {
        int* block = (int*)userdataof(L, idx, st.Meta);
        return block == null ? null : st.Heap.Get(block[0], block[1]);
    }

    // ------------------------------------------------------------ arguments

    private static byte[] Bytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) is not (TSTRING or TNUMBER)) throw new LuaRaiseException("bad argument #" + idx + " (string expected, got " + LuaRuntime.TypeName(L, idx) + ")");
        LuaSafe.Reserve(L, 1, "stack overflow");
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
        return LPattern.Cap(CaptureKind.Arg, LPattern.True, n: (int)n);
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

    /// <summary>A Lua value kept by a pattern or a match: nil, booleans, numbers and strings (as bytes) by value,
    /// anything else as a handle.</summary>
    internal static object? ToConst(LuaRuntime rt, IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TNIL or TNONE => null,
        TBOOLEAN => lua_toboolean(L, idx) != 0,
        TNUMBER => lua_isinteger(L, idx) != 0 ? lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null),
        TSTRING => tobytes(L, idx),
        _ => rt.MakeRef(L, idx),
    };

    /// <summary>Pushes a value of <see cref="ToConst"/> (the caller has reserved its slot).</summary>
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

    private static LPattern ToPattern(State st, LuaRuntime rt, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TSTRING: return LPattern.Literal(tobytes(L, idx));
            case TNUMBER:
            {
                long n = Math.Clamp(lua_tointegerx(L, idx, null), -int.MaxValue, int.MaxValue);
                return n >= 0 ? LPattern.Any((int)n) : LPattern.Not(LPattern.Any((int)-n));
            }
            case TBOOLEAN: return lua_toboolean(L, idx) != 0 ? LPattern.True : LPattern.False;
            case TTABLE: return Grammar(st, rt, L, idx);
            case TFUNCTION: return LPattern.Cap(CaptureKind.MatchTime, LPattern.True, rt.MakeRef(L, idx));
            case TUSERDATA:
                if (PatternAt(st, L, idx) is { } p) return p;
                break;
        }
        throw new LuaRaiseException("bad argument #" + idx + " (pattern expected, got " + LuaRuntime.TypeName(L, idx) + ")");
    }

    private static LPattern Grammar(State st, LuaRuntime rt, IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        int top = lua_gettop(L);
        if (st.GrammarNesting >= MaxGrammarNesting) throw new LuaRaiseException("grammar nested too deeply");
        st.GrammarNesting++;
        try
        {
            lua_rawgeti(L, idx, 1);
            bool namedInitial = lua_type(L, -1) == TSTRING;
            string initial = namedInitial ? tostring(L, -1) : "#1";
            pop(L, 1);
            // the rules are copied onto the stack before any is converted: a conversion may allocate and so run
            // a script's finaliser, which must not change a table while it is walked
            lua_pushnil(L);
            while (true)
            {
                LuaSafe.Reserve(L, 3, "grammar has too many rules");
                if (lua_next(L, idx) == 0) break;
                lua_pushvalue(L, -2);
            }
            var rules = new Dictionary<string, LPattern>(StringComparer.Ordinal);
            for (int k = top + 1; k < lua_gettop(L); k += 2)
            {
                bool isInitialName = namedInitial && lua_type(L, k) == TNUMBER && lua_isinteger(L, k) != 0 && lua_tointegerx(L, k, null) == 1;
                if (isInitialName) continue;
                string key = lua_type(L, k) switch
                {
                    TSTRING => tostring(L, k),
                    TNUMBER => "#" + lua_tointegerx(L, k, null),
                    _ => throw new LuaRaiseException("grammar has an invalid key (a " + LuaRuntime.TypeName(L, k) + ")"),
                };
                rules[key] = ToPattern(st, rt, L, k + 1);
            }
            return LPattern.Grammar(rules, initial);
        }
        finally
        {
            st.GrammarNesting--;
            lua_settop(L, top);
        }
    }

    private static LPattern Power(State st, LuaRuntime rt, IntPtr L)
    {
        var p = ToPattern(st, rt, L, 1);
        if (lua_type(L, 2) != TNUMBER || lua_isinteger(L, 2) == 0) throw new LuaRaiseException("bad argument #2 (integer expected, got " + LuaRuntime.TypeName(L, 2) + ")");
        return LPattern.Rep(p, (int)Math.Clamp(lua_tointegerx(L, 2, null), int.MinValue + 1, int.MaxValue));
    }

    private static LPattern Divide(State st, LuaRuntime rt, IntPtr L)
    {
        var p = ToPattern(st, rt, L, 1);
        switch (lua_type(L, 2))
        {
            case TFUNCTION: return LPattern.Cap(CaptureKind.Function, p, rt.MakeRef(L, 2));
            case TTABLE: return LPattern.Cap(CaptureKind.Query, p, rt.MakeRef(L, 2));
            case TSTRING: return LPattern.Cap(CaptureKind.String, p, tobytes(L, 2));
            case TNUMBER:
            {
                long n = lua_tointegerx(L, 2, null);
                if (n < 0 || n > int.MaxValue) throw new LuaRaiseException("bad argument #2 (invalid capture index)");
                return LPattern.Cap(CaptureKind.Number, p, n: (int)n);
            }
        }
        throw new LuaRaiseException("bad argument #2 (invalid replacement value)");
    }

    private static int Match(State st, LuaRuntime rt, IntPtr L)
    {
        var p = ToPattern(st, rt, L, 1);
        var subject = Bytes(L, 2);
        long init = lua_type(L, 3) == TNUMBER ? lua_tointegerx(L, 3, null) : 1;
        if (init > 0) init = Math.Min(init - 1, subject.Length);
        else if (init < 0) init = Math.Max(0, subject.Length + init);
        int top = lua_gettop(L);
        return new LpegCaptures(rt, L, subject, 4, Math.Max(0, top - 3)).Match(p, (int)init);
    }

    /// <summary>The character classes, in a new table or stored into the given one (through its metatable).</summary>
    private static int Locale(State st, LuaRuntime rt, IntPtr L)
    {
        LuaSafe.Reserve(L, 2, "stack overflow");
        bool given = lua_type(L, 1) == TTABLE;
        if (given) lua_pushvalue(L, 1);
        else lua_createtable(L, 0, 11);
        void Add(string name, Func<char, bool> test)
        {
            var s = new bool[256];
            for (int c = 0; c < 128; c++) s[c] = test((char)c);
            if (given)
            {
                LuaSafe.Reserve(L, 1, "stack overflow");
                pushstring(L, name);
                Return(st, L, LPattern.OfSet(s));
                LuaSafe.Set(rt, L, -3);
                return;
            }
            Return(st, L, LPattern.OfSet(s));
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
