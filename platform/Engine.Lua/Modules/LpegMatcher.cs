using System.Runtime.CompilerServices;

namespace Engine.Lua.Modules;

/// <summary>
/// Backtracking matcher over a byte subject. It records the captures it makes and leaves their values to
/// the caller; a match-time capture asks <see cref="IMatchTimeCall"/> whether to go on.
/// </summary>
internal sealed class LpegMatcher
{
    /// <summary>Nested steps, of this match and of the matches and capture values it runs through callbacks
    /// on the same thread, followed at most.</summary>
    private const int MaxDepth = 1800;
    /// <summary>The depth of the matches and capture pushes running on this thread, as of their last call out
    /// (to a callback): a match or a push starts from it.</summary>
    [ThreadStatic] private static int t_outer;
    private int _depth = t_outer;
    /// <summary>Steps between two checks of the caller's time limit.</summary>
    private const int StepsPerCheck = 4096;
    private readonly byte[] _s;
    private readonly IMatchTimeCall? _matchTime;
    private readonly List<LCapture> _caps = new();
    private readonly List<LPattern> _grammars = new();
    /// <summary>The chains being walked around the one walked now, each with the number of its next part.</summary>
    private readonly List<(LPattern Chain, int Next)> _work = new();
    private int _steps;
    /// <summary>Captures held now (in the list and nested in them), and how many the caller was told of.</summary>
    private int _live, _told;

    /// <summary>Managed bytes a capture takes (the object and its place in a list), and how many captures more
    /// the caller is told of at a time.</summary>
    private const int CaptureBytes = 64, CapturesPerHold = 4096;

    public LpegMatcher(byte[] subject, IMatchTimeCall? matchTime)
    {
        _s = subject;
        _matchTime = matchTime;
    }

    /// <summary>The captures of the last successful <see cref="Run"/>, outermost first in subject order.</summary>
    public IReadOnlyList<LCapture> Captures => _caps;

    /// <summary>Matches p at init (0-based); the end of the match, or -1 when it fails.</summary>
    public int Run(LPattern p, int init) => Match(p, init);

    private void Truncate(int mark)
    {
        for (int k = mark; k < _caps.Count; k++) _live -= _caps[k].Count;
        if (_caps.Count > mark) _caps.RemoveRange(mark, _caps.Count - mark);
    }

    private void Add(LCapture c)
    {
        _caps.Add(c);
        _live++;
        if (_live <= _told) return;
        _told += CapturesPerHold;
        _matchTime?.Hold((long)CapturesPerHold * CaptureBytes);
    }

    /// <summary>See <see cref="t_outer"/>: set to the caller's depth around each of its calls out.</summary>
    internal static int OuterDepth
    {
        get => t_outer;
        set => t_outer = value;
    }

    /// <summary>True when a step may go to this depth: within the bound, and (looked at every few steps) not near
    /// the end of the thread's stack.</summary>
    internal static bool CanNest(int depth) =>
        depth <= MaxDepth && ((depth & 31) != 0 || RuntimeHelpers.TryEnsureSufficientExecutionStack());

    private void Drop(int pending)
    {
        if (_work.Count > pending) _work.RemoveRange(pending, _work.Count - pending);
    }

    /// <summary>The captures after mark, out of the list (still held: they become a new capture's children).</summary>
    private LCapture[] Take(int mark)
    {
        int n = _caps.Count - mark;
        if (n == 0) return Array.Empty<LCapture>();
        var taken = new LCapture[n];
        _caps.CopyTo(mark, taken, 0, n);
        _caps.RemoveRange(mark, n);
        return taken;
    }

    private int Match(LPattern p, int i)
    {
        if (!CanNest(++_depth))
        {
            _depth--;
            throw new LpegException("pattern too complex (too many nested calls)");
        }
        try
        {
            if (++_steps == StepsPerCheck)
            {
                _steps = 0;
                _matchTime?.CheckTime();
            }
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
            case PatternKind.Choice:
                return MatchChain(p, i);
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
                if (_grammars.Count == 0) throw new LpegException("rule '" + p.Name + "' used outside a grammar");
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
                Add(new LCapture(p, i, r, children));
                return r;
            }
        }
        return -1;
    }

    /// <summary>A sequence (a part after another while they match) or a choice (while they fail). A part that is
    /// a chain of the same kind (a long <c>p = p * x</c>) is walked here too, not by nesting.</summary>
    private int MatchChain(LPattern p, int i)
    {
        bool seq = p.Kind == PatternKind.Seq;
        int mark = _caps.Count;
        int pending = _work.Count;
        var chain = p;
        int k = 0;
        while (true)
        {
            if (k == chain.Items.Length)
            {
                if (_work.Count == pending) return seq ? i : -1;
                (chain, k) = _work[^1];
                _work.RemoveAt(_work.Count - 1);
                continue;
            }
            var q = chain.Items[k++];
            if (q.Kind == p.Kind)
            {
                _work.Add((chain, k));
                chain = q;
                k = 0;
                continue;
            }
            int r = Match(q, i);
            if (seq != r >= 0)
            {
                Drop(pending);
                return r;
            }
            if (seq) i = r;
            else Truncate(mark);
        }
    }

    private int MatchTime(LPattern p, int start, int end, LCapture[] children)
    {
        if (_matchTime == null) throw new LpegException("match-time capture without a caller");
        var capture = new LCapture(p, start, end, children);
        _live -= capture.Count - 1; // the function gets the nested captures; they are not kept
        int outer = t_outer;
        t_outer = _depth;
        bool go;
        int next;
        object?[]? values;
        try
        {
            go = _matchTime.Call(capture, out next, out values);
        }
        finally
        {
            t_outer = outer;
        }
        if (!go) return -1;
        if (next < end || next > _s.Length) throw new LpegException("invalid position returned by match-time capture");
        if (values is { Length: > 0 }) Add(new LCapture(p, start, next, Array.Empty<LCapture>()) { Values = values });
        return next;
    }
}
