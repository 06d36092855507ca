/*
 * Turns the captures of one pattern match into Lua values on the stack. Match runs LpegMatcher
 * with this object as its IMatchTimeCall, so Call, Hold and CheckTime are called back during the
 * run; afterwards Push walks the finished capture tree in order. Push and its helpers leave their
 * values on top of the stack and return a count, from which callers work out stack positions. The
 * walk shares _namedSeen, which back references search, and _depth, which bounds nesting. Extra
 * arguments of match are read in place by index, so nothing may drop the stack below them.
 */
using static Engine.Lua.LuaNative;

namespace Engine.Lua.Modules;

/// <summary>The Lua side of one match: pushes the values of the matcher's captures onto the Lua stack and
/// runs the functions of match-time captures. Every push reserves its slots first ("too many captures" when the
/// stack cannot grow); every callback (function captures, folds, table lookups, match-time functions) runs
/// in a protected call, whose error goes on to the script unchanged once the match has returned.</summary>
internal sealed unsafe class LpegCaptures : IMatchTimeCall
{
    private readonly LuaRuntime _rt;
    private readonly IntPtr _L;
    private readonly byte[] _s;
    private readonly int _argBase;
    private readonly int _argCount;
    /// <summary>
    /// Named groups in the order the walk met them. A back reference searches from the end, so the
    /// latest group of a name wins and one not yet walked cannot be found.
    /// </summary>
    private readonly List<LCapture> _namedSeen = new();
    /// <summary>Named groups whose values are being pushed through a back reference (not found again inside).</summary>
    private readonly HashSet<LCapture> _backrefOpen = new(ReferenceEqualityComparer.Instance);
    /// <summary>Nesting of the values being pushed, from the depth of the matches around this one.</summary>
    private int _depth;
    /// <summary>What the match's captures count toward the environment's memory cap.</summary>
    private long _held;

    private const string TooMany = "too many captures";

    /// <param name="argBase">Stack index of the first extra argument of match (for Carg).</param>
    public LpegCaptures(LuaRuntime rt, IntPtr L, byte[] subject, int argBase, int argCount)
    {
        _rt = rt;
        _L = L;
        _s = subject;
        _argBase = argBase;
        _argCount = argCount;
    }

    /// <summary>Matches p at init (0-based) and pushes the results; returns their count (1 nil on failure).</summary>
    public int Match(LPattern p, int init)
    {
        // The release sits in a finally because the run, a callback or a push may throw; otherwise
        // the bytes granted through Hold would stay counted against the environment.
        try
        {
            return MatchAndPush(p, init);
        }
        finally
        {
            _rt.ReleaseMemory(_held);
            _held = 0;
        }
    }

    private int MatchAndPush(LPattern p, int init)
    {
        // Starting from the outer depth makes a match that runs inside another match's callback
        // count toward the same nesting bound.
        _depth = LpegMatcher.OuterDepth;
        var matcher = new LpegMatcher(_s, this);
        int e = matcher.Run(p, init);
        Reserve(1);
        if (e < 0)
        {
            lua_pushnil(_L);
            return 1;
        }
        // Without captures the result is the position after the match, 1-based: matching "ab" at
        // the start of "abc" ends at e = 2 and pushes 3.
        if (matcher.Captures.Count == 0)
        {
            lua_pushinteger(_L, e + 1);
            return 1;
        }
        int n = 0;
        foreach (var c in matcher.Captures) n += Push(c);
        return n;
    }

    public bool Call(LCapture capture, out int next, out object?[]? values)
    {
        int depth = _depth;
        _depth = LpegMatcher.OuterDepth; // the matcher's, at the capture
        try
        {
            return CallAt(capture, out next, out values);
        }
        finally
        {
            _depth = depth;
        }
    }

    private bool CallAt(LCapture capture, out int next, out object?[]? values)
    {
        // This default stands when the function's first result is truthy but not a number.
        next = capture.End;
        values = null;
        int top = lua_gettop(_L);
        Reserve(3); // the function, the subject, the position
        // The arguments are the subject, the 1-based position after the capture, then the nested
        // values, hence n + 2 in the call.
        _rt.PushRef(_L, (LuaRef)capture.Node.Extra!);
        pushbytes(_L, _s);
        lua_pushinteger(_L, capture.End + 1);
        int n = PushNested(capture);
        CallOrThrow(n + 2, LUA_MULTRET);
        int results = lua_gettop(_L) - top;
        try
        {
            // No result, nil or false fails the match; the finally below still clears the results
            // from the stack.
            if (results == 0 || !LuaRuntime.IsTruthy(_L, top + 1)) return false;
            if (lua_type(_L, top + 1) == TNUMBER)
            {
                // A returned position is 1-based. With a subject of 5 bytes, 6 becomes 5 (the
                // end), while 0 and 7 fall outside and become -1.
                long pos = lua_tointegerx(_L, top + 1, null) - 1;
                next = pos < 0 || pos > _s.Length ? -1 : (int)pos;
            }
            if (results > 1)
            {
                // Results after the first are taken off the stack into managed values, since the
                // stack is cut back to top on return. With 3 results, values has 2 entries, read
                // from top + 2 and top + 3.
                Reserve(4); // converting a value to a handle works on the stack
                values = new object?[results - 1];
                for (int k = 0; k < values.Length; k++) values[k] = Lpeg.ToConst(_rt, _L, top + 2 + k);
            }
            return true;
        }
        finally
        {
            lua_settop(_L, top);
        }
    }

    public void Hold(long bytes)
    {
        // A refusal throws before _held grows, so the final release gives back exactly what was
        // granted.
        if (!_rt.TryReserveMemory(bytes)) throw new LuaRaiseException(LuaRuntime.NotEnoughMemory) { AtCaller = false };
        _held += bytes;
    }

    public void CheckTime() => LuaSafe.CheckTime(_L);

    private void Reserve(int n) => LuaSafe.Reserve(_L, n, TooMany);

    /// <summary>Calls the function below nargs arguments in protected mode (with room for its traceback handler).</summary>
    private void CallOrThrow(int nargs, int nresults)
    {
        Reserve(1);
        // The current depth is published during the call, so that a match started by the callback
        // continues counting from here; the finally restores it when the callback throws too.
        int outer = LpegMatcher.OuterDepth;
        LpegMatcher.OuterDepth = _depth;
        try
        {
            _rt.CallOrThrow(_L, nargs, nresults);
        }
        finally
        {
            LpegMatcher.OuterDepth = outer;
        }
    }

    private void PushSub(int start, int end)
    {
        Reserve(1);
        pushbytes(_L, _s.AsSpan(start, end - start));
    }

    /// <summary>Values of the nested captures, or the whole match when they give none.</summary>
    private int PushNested(LCapture c)
    {
        int n = 0;
        foreach (var child in c.Children) n += Push(child);
        // This also applies when children exist but give nothing, such as a lone named group.
        // Callers therefore get at least one value.
        if (n == 0)
        {
            PushSub(c.Start, c.End);
            n = 1;
        }
        return n;
    }

    /// <summary>
    /// Leaves just the first nested value on the stack. The returned number is the count before the
    /// cut, not what remains.
    /// </summary>
    private int PushNestedFirst(LCapture c)
    {
        int top = lua_gettop(_L);
        int n = PushNested(c);
        lua_settop(_L, top + 1);
        return n;
    }

    /// <summary>
    /// Pushes the values of c and returns how many, possibly 0. The depth is raised before the
    /// test, so the refusal has to lower it itself: the finally is not yet in force there.
    /// </summary>
    private int Push(LCapture c)
    {
        // nested captures (through back references too) share the matcher's bound
        if (!LpegMatcher.CanNest(++_depth))
        {
            _depth--;
            throw new LuaRaiseException("too many nested captures");
        }
        try
        {
            return PushCore(c);
        }
        finally
        {
            _depth--;
        }
    }

    private int PushCore(LCapture c)
    {
        var p = c.Node;
        // Values already stored on the capture are pushed as they are, whatever the node's kind,
        // and its children are not walked. An empty array gives no values.
        if (c.Values != null)
        {
            Reserve(c.Values.Length + 1);
            foreach (var v in c.Values) Lpeg.PushConst(_rt, _L, v);
            return c.Values.Length;
        }
        switch (p.Capture)
        {
            case CaptureKind.Simple:
            {
                // The whole text comes before the nested values: an outer capture of "ab" with an
                // inner one of "a" gives "ab", "a".
                PushSub(c.Start, c.End);
                int n = 1;
                foreach (var child in c.Children) n += Push(child);
                return n;
            }
            case CaptureKind.Position:
                Reserve(1);
                lua_pushinteger(_L, c.Start + 1);
                return 1;
            case CaptureKind.Const:
                Reserve(p.Values!.Length + 1);
                foreach (var v in p.Values!) Lpeg.PushConst(_rt, _L, v);
                return p.Values!.Length;
            case CaptureKind.Arg:
                // N starts at 1, so with _argBase 4 the second extra argument is read at index 5.
                if (p.N > _argCount) throw new LuaRaiseException("reference to absent extra argument #" + p.N);
                Reserve(1);
                lua_pushvalue(_L, _argBase + p.N - 1);
                return 1;
            case CaptureKind.Group:
                // A named group gives no values where it stands; it is recorded for later back
                // references.
                if (p.Name != null)
                {
                    _namedSeen.Add(c);
                    return 0;
                }
                return PushNested(c);
            case CaptureKind.Table:
            {
                Reserve(2); // the table, a group's name
                lua_createtable(_L, 0, 0);
                // An absolute index is kept because the pushes below move the top.
                int t = lua_gettop(_L);
                long index = 1;
                foreach (var child in c.Children)
                {
                    // A named group becomes a field holding its first value and takes no array
                    // index. It is recorded as well, so a later back reference can still find it.
                    if (child.Node.Capture == CaptureKind.Group && child.Node.Name != null && child.Values == null)
                    {
                        _namedSeen.Add(child);
                        PushNestedFirst(child);
                        Reserve(1);
                        rawsetfield(_L, t, child.Node.Name);
                        continue;
                    }
                    int n = Push(child);
                    // from the last value down: each store pops the top
                    for (int k = n - 1; k >= 0; k--) lua_rawseti(_L, t, index + k);
                    // A child giving 3 values at index 1 fills 1 to 3 and the next child starts at
                    // 4; a child giving none leaves no gap.
                    index += n;
                }
                return 1;
            }
            case CaptureKind.Subst:
            {
                var sb = new List<byte>();
                // cur is the first subject byte not yet copied. For "abc" with a child over "b"
                // giving "X", the loop appends "a" and "X" and moves cur to 2, and the tail adds
                // "c". A child without values leaves cur alone, so its text is copied unchanged
                // later.
                int cur = c.Start;
                foreach (var child in c.Children)
                {
                    int top = lua_gettop(_L);
                    int n = Push(child);
                    if (n > 0)
                    {
                        sb.AddRange(_s.AsSpan(cur, child.Start - cur).ToArray());
                        // The child's first value is the replacement; further ones are dropped by
                        // the settop below.
                        sb.AddRange(ReplacementBytes(top + 1));
                        cur = child.End;
                    }
                    lua_settop(_L, top);
                }
                sb.AddRange(_s.AsSpan(cur, c.End - cur).ToArray());
                Reserve(1);
                pushbytes(_L, sb.ToArray());
                return 1;
            }
            case CaptureKind.Function:
            {
                int top = lua_gettop(_L);
                Reserve(1);
                _rt.PushRef(_L, (LuaRef)p.Extra!);
                int n = PushNested(c);
                CallOrThrow(n, LUA_MULTRET);
                // The call has removed the function and its arguments, so everything above top is
                // a result.
                return lua_gettop(_L) - top;
            }
            case CaptureKind.Query:
            {
                int top = lua_gettop(_L);
                Reserve(2); // the lookup, the table
                _rt.PushGetHelper(_L);
                _rt.PushRef(_L, (LuaRef)p.Extra!);
                // The first nested value is the key of the lookup.
                PushNestedFirst(c);
                CallOrThrow(2, 1);
                // A missing entry gives no value at all rather than a nil; false is kept as a
                // value.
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
                    // A '%' that ends the format is copied as it is. Before a non-digit it is
                    // dropped, so "%%" gives "%".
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
                    // One digit is read, so "%12" is value 1 followed by "2". Value 1 lies at top
                    // + 1, and is the whole match when nested captures give nothing.
                    int which = d - '0';
                    if (which == 0) sb.AddRange(_s.AsSpan(c.Start, c.End - c.Start).ToArray());
                    else if (which > n) throw new LuaRaiseException("invalid capture index %" + which);
                    else sb.AddRange(ReplacementBytes(top + which));
                }
                lua_settop(_L, top);
                Reserve(1);
                pushbytes(_L, sb.ToArray());
                return 1;
            }
            case CaptureKind.Number:
            {
                // Returning before the nested push means that nested functions do not run here and
                // nested named groups are not recorded.
                if (p.N == 0) return 0;
                int top = lua_gettop(_L);
                int n = PushNested(c);
                if (p.N > n) throw new LuaRaiseException("no capture '" + p.N + "'");
                Reserve(1);
                // The chosen value is copied to the top, rotated to the bottom and the rest cut
                // off. For N = 2 over a, b, c the stack goes a b c b, then b a b c, then b.
                lua_pushvalue(_L, top + p.N);
                lua_rotate(_L, top + 1, 1);
                lua_settop(_L, top + 1);
                return 1;
            }
            case CaptureKind.Backref:
            {
                for (int k = _namedSeen.Count - 1; k >= 0; k--)
                {
                    var g = _namedSeen[k];
                    // A group already being pushed is skipped, so a reference inside it to its own
                    // name finds an earlier group instead of recursing without end.
                    if (g.Node.Name != p.Name || !_backrefOpen.Add(g)) continue;
                    try
                    {
                        // The values are produced anew for each reference, so function captures
                        // inside the group run again.
                        return PushNested(g);
                    }
                    finally
                    {
                        _backrefOpen.Remove(g);
                    }
                }
                throw new LuaRaiseException("back reference '" + p.Name + "' not found");
            }
            case CaptureKind.Fold:
            {
                if (c.Children.Length == 0) throw new LuaRaiseException("no initial value for fold capture");
                int top = lua_gettop(_L);
                if (Push(c.Children[0]) == 0) throw new LuaRaiseException("no initial value for fold capture");
                // The first child's first value is the starting accumulator; its other values are
                // dropped.
                lua_settop(_L, top + 1);
                for (int k = 1; k < c.Children.Length; k++)
                {
                    Reserve(1);
                    _rt.PushRef(_L, (LuaRef)p.Extra!);
                    lua_rotate(_L, top + 1, 1); // f, acc
                    int n = Push(c.Children[k]);
                    // The function gets the accumulator and the child's values, and its single
                    // result lands at top + 1 as the new accumulator. A child without values still
                    // causes a call, with the accumulator alone.
                    CallOrThrow(n + 1, 1);
                }
                return 1;
            }
        }
        // Reached by a MatchTime capture that has no stored values.
        return 0;
    }

    /// <summary>
    /// Gives the bytes of a replacement, which must be a string or a number. A number is converted
    /// on a pushed copy, so the slot at idx keeps its number.
    /// </summary>
    private byte[] ReplacementBytes(int idx)
    {
        int t = lua_type(_L, idx);
        if (t == TSTRING) return tobytes(_L, idx);
        if (t == TNUMBER)
        {
            Reserve(1);
            lua_pushvalue(_L, idx);
            var b = tobytes(_L, -1);
            pop(_L, 1);
            return b;
        }
        throw new LuaRaiseException("invalid replacement value (a " + LuaRuntime.TypeName(_L, idx) + ")");
    }
}

