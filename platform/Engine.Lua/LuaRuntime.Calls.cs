/*
 * Runs a script's call to a group of native methods. InvokeGroup first tries the group's single
 * candidate with Fits and, when that passes, runs its typed delegate directly on the Lua stack.
 * Otherwise Match scores the candidates and the highest score above zero wins; the winner runs
 * through its typed delegate if the argument count is exact, or else through InvokeGeneral, which
 * converts into a pooled object array. Failures surface as LuaRaiseException, with NoMatchMessage
 * wording the case where nothing matched. PushPairs stands apart from this path: it flattens a
 * table into an array through a cached Lua helper.
 */
using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

// Calls of native methods from scripts: choosing the overload, converting the arguments, pushing the results.
public sealed unsafe partial class LuaRuntime
{
    /// <summary>True when the call has exactly c's arguments and each fits: what the general match would find,
    /// with fewer checks. False sends the call through the general path, which reports the mismatch.</summary>
    private bool Fits(IntPtr L, Callable c, int first)
    {
        int arg = first;
        // The count must be exact, self included, so a call that omits an optional argument leaves
        // the fast path here.
        if (lua_gettop(L) - first + 1 != c.Parameters.Length + (c.NeedsTarget ? 1 : 0)) return false;
        if (c.NeedsTarget)
        {
            IntPtr mt;
            IntPtr block = userdata(L, arg, &mt);
            if (block == IntPtr.Zero) return false;
            // A metatable that passed the type test on an earlier call is accepted by pointer
            // comparison alone, which spares the type lookup on repeated calls.
            if (mt != c.LastSelfMeta)
            {
                var selfType = NativeTypeAt(L, arg);
                if (selfType == null || !c.Method.DeclaringType!.IsAssignableFrom(selfType)) return false;
                // the objects under one of our metatables are of one type, but for the handles' metatable
                if (mt != _opaqueMeta) c.LastSelfMeta = mt;
            }
            arg++;
        }
        var kinds = c.Kinds;
        for (int i = 0; i < kinds.Length; i++, arg++)
        {
            switch (kinds[i])
            {
                case ArgKind.Number:
                    // The raw type is tested, so a numeric string such as "10" is not taken as a
                    // number here.
                    if (lua_type(L, arg) != TNUMBER) return false;
                    break;
                case ArgKind.Integer:
                    // A number held as a float, such as 3.0, fails lua_isinteger, so Score decides
                    // whether it is acceptable.
                    if (lua_isinteger(L, arg) == 0 && Score(L, arg, c.Facts[i]) == 0) return false;
                    break;
                case ArgKind.Bool:
                    if (lua_type(L, arg) != TBOOLEAN) return false;
                    break;
                case ArgKind.Text:
                    // nil passes as well as a string, since a string parameter can take null.
                    if (lua_type(L, arg) is not (TSTRING or TNIL)) return false;
                    break;
                default:
                    if (Score(L, arg, c.Facts[i]) == 0) return false;
                    break;
            }
        }
        return true;
    }

    /// <summary>Calls the best candidate of g with the Lua arguments from index first on.</summary>
    private int InvokeGroup(IntPtr L, MethodGroup g, int first)
    {
        if (g.Single is { } single && Fits(L, single, first))
        {
            try
            {
                // The delegate reads its own arguments from the stack starting at first, so
                // nothing is converted beforehand.
                return single.Typed!(this, L, first);
            }
            catch (Exception ex) when (ex is not LuaRaiseException)
            {
                // The exception is rewrapped with the method's display name; a LuaRaiseException
                // is excluded by the filter and passes through with its message unchanged.
                throw new LuaRaiseException(g.DisplayName + ": " + ex.GetType().Name + ": " + ex.Message);
            }
        }
        int top = lua_gettop(L);
        Callable? best = null;
        int bestScore = -1;
        // With one ordinary candidate there is nothing to compare, so it is scored directly.
        if (g.Candidates.Count == 1 && !g.Candidates[0].ParamArray)
        {
            best = g.Candidates[0];
            bestScore = Match(L, best, first, top);
        }
        else
        {
            foreach (var c in g.Candidates)
            {
                int s = Match(L, c, first, top);
                // The strict comparison keeps the earlier candidate on a tie, so the order of
                // Candidates matters. Starting from -1 lets even a score of 0 be recorded; the
                // check after the loop rejects it.
                if (s > bestScore)
                {
                    best = c;
                    bestScore = s;
                }
            }
        }
        if (best == null || bestScore <= 0) throw new LuaRaiseException(NoMatchMessage(L, g, first, top));

        // The typed delegate needs one stack slot for each parameter. A call with omitted or
        // surplus arguments goes to InvokeGeneral, which fills defaults and gathers the rest.
        if (top - first + 1 == best.Parameters.Length + (best.NeedsTarget ? 1 : 0) && best.Typed is { } typed)
        {
            try
            {
                return typed(this, L, first);
            }
            catch (Exception ex) when (ex is not LuaRaiseException)
            {
                throw new LuaRaiseException(g.DisplayName + ": " + ex.GetType().Name + ": " + ex.Message);
            }
        }
        var values = RentArguments(best.Parameters.Length);
        try
        {
            return InvokeGeneral(L, g, best, first, top, values);
        }
        finally
        {
            ReturnArguments(values);
        }
    }

    /// <summary>
    /// Indexed by array length: entry n holds the free arrays of exactly n slots.
    /// </summary>
    private readonly List<Stack<object?[]>> _argumentPool = new();

    /// <summary>An argument array of n slots, reused across calls (calls may nest, so one per depth).</summary>
    private object?[] RentArguments(int n)
    {
        while (_argumentPool.Count <= n) _argumentPool.Add(new Stack<object?[]>());
        return _argumentPool[n].TryPop(out var a) ? a : new object?[n];
    }

    private void ReturnArguments(object?[] a)
    {
        // Clearing drops the references, so the pool keeps no script objects alive, and gives the
        // next renter nulls, which InvokeGeneral relies on for the slots it skips.
        Array.Clear(a);
        var pool = _argumentPool[a.Length];
        // At most 8 free arrays are kept per length; beyond that they are left to the garbage
        // collector.
        if (pool.Count < 8) pool.Push(a);
    }

    /// <summary>
    /// Expects a candidate that Match has accepted for the same first and top, and a values array
    /// whose slots are all null. Returns the number of values pushed.
    /// </summary>
    private int InvokeGeneral(IntPtr L, MethodGroup g, Callable best, int first, int top, object?[] values)
    {
        object? target = null;
        int arg = first;
        int selfLayout = 0;
        if (best.NeedsTarget)
        {
            selfLayout = LayoutIdAt(L, arg);
            TryGetNative(L, arg, out target);
            arg++;
        }
        var ps = best.Parameters;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            // A pure out parameter takes no Lua argument, so arg stays put and the next parameter
            // reads the same index.
            if (p.IsOut && !p.IsIn) continue;
            if (best.ParamArray && i == ps.Length - 1)
            {
                var ef = best.ElementFacts!;
                // With one fixed parameter, first = 1 and top = 4, arg is 2 here and n is 3. With
                // nothing left over, the method gets an empty array, not null.
                int n = Math.Max(0, top - arg + 1);
                var rest = Array.CreateInstance(ef.Type, n);
                for (int k = 0; k < n; k++) rest.SetValue(ConvertMatched(L, arg + k, ef), k);
                values[i] = rest;
                arg = top + 1;
                continue;
            }
            if (arg > top)
            {
                values[i] = p.HasDefaultValue ? p.DefaultValue : null;
                continue;
            }
            values[i] = ConvertMatched(L, arg, best.Facts[i]);
            arg++;
        }
        for (int i = 0; i < ps.Length; i++)
        {
            // Slots still null, from out parameters or omitted arguments, get the type's default
            // where null is not a legal value.
            if (values[i] == null && best.Facts[i].IsValueType && !best.Facts[i].Nullable)
                values[i] = best.Facts[i].DefaultValue;
        }
        object? result;
        try
        {
            result = best.Invoke(target, values);
        }
        catch (Exception ex) when (ex is not LuaRaiseException)
        {
            throw new LuaRaiseException(g.DisplayName + ": " + ex.GetType().Name + ": " + ex.Message);
        }
        // a struct held in the userdata gets back what its own method changed
        if (selfLayout != 0) ValueLayout.ById(selfLayout).Store(lua_touserdata(L, first), target!);
        int pushed = 0;
        // the result and each out value, with room for what pushing one of them takes
        LuaSafe.Reserve(L, ps.Length + 4);
        // A constructor's new object is pushed whatever Returns says.
        if (best.Returns || best.Method is ConstructorInfo)
        {
            PushObject(L, result);
            pushed++;
        }
        // By-ref values follow the result in parameter order: bool TryGet(string key, out int v)
        // is called with one argument and gives the script two values.
        if (best.HasByRef)
        {
            for (int i = 0; i < ps.Length; i++)
            {
                if (!ps[i].ParameterType.IsByRef) continue;
                PushObject(L, values[i]);
                pushed++;
            }
        }
        return pushed;
    }

    /// <summary>
    /// Returns 0 for no match, otherwise 1 plus the scores of the arguments. The starting 1 lets a
    /// call without arguments count as a match; two arguments scoring 3 and 2 give 6.
    /// </summary>
    private int Match(IntPtr L, Callable c, int first, int top)
    {
        int arg = first;
        int score = 1;
        if (c.NeedsTarget)
        {
            var selfType = NativeTypeAt(L, arg);
            if (selfType == null || !c.Method.DeclaringType!.IsAssignableFrom(selfType)) return 0;
            arg++;
        }
        // Self is already behind arg, so it is not counted against Required or LuaParams.
        int given = top - arg + 1;
        if (given < c.Required) return 0;
        if (given > c.LuaParams && !c.ParamArray) return 0;
        var ps = c.Parameters;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (p.IsOut && !p.IsIn) continue;
            // The parameters left over were omitted, which the Required check has already allowed.
            if (arg > top) break;
            if (c.ParamArray && i == ps.Length - 1)
            {
                for (; arg <= top; arg++)
                {
                    // Each surplus argument is scored against the element type, and one misfit
                    // rejects the candidate.
                    int s = Score(L, arg, c.ElementFacts!);
                    if (s == 0) return 0;
                    score += s;
                }
                break;
            }
            int sc = Score(L, arg, c.Facts[i]);
            if (sc == 0) return 0;
            score += sc;
            arg++;
        }
        return score;
    }

    private static string NoMatchMessage(IntPtr L, MethodGroup g, int first, int top)
    {
        var got = new List<string>();
        for (int i = first; i <= top; i++) got.Add(TypeName(L, i));
        if (g.Candidates.Count == 1)
        {
            var c = g.Candidates[0];
            int arg = first + (c.NeedsTarget ? 1 : 0);
            if (c.NeedsTarget && (first > top || lua_type(L, first) != TUSERDATA))
                return "bad self to '" + g.DisplayName + "' (" + c.Method.DeclaringType!.Name + " expected, got " + (first > top ? "no value" : TypeName(L, first)) + "; call it with ':')";
            var rt = FromState(L);
            // Numbers the arguments as the script's author sees them, leaving out self and out
            // parameters.
            int n = 1;
            foreach (var p in c.Parameters)
            {
                if (p.IsOut && !p.IsIn) continue;
                if (arg > top) break;
                // Scoring again finds the first argument that does not fit; if none is found, the
                // count is blamed.
                if (rt.Score(L, arg, p.ParameterType) == 0)
                    return "bad argument #" + n + " to '" + g.DisplayName + "' (" + FriendlyName(p.ParameterType) + " expected, got " + TypeName(L, arg) + ")";
                arg++;
                n++;
            }
            return "wrong number of arguments to '" + g.DisplayName + "' (" + string.Join(", ", got) + ")";
        }
        return "no overload of '" + g.DisplayName + "' takes (" + string.Join(", ", got) + ")";
    }

    private static string FriendlyName(Type t)
    {
        // A by-ref type has no useful type code of its own, so the referenced type is named. Enums
        // report their underlying type's code and so read as "number".
        if (t.IsByRef) t = t.GetElementType()!;
        return Type.GetTypeCode(t) switch
        {
            TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt16
                or TypeCode.UInt32 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double or TypeCode.Decimal => "number",
            TypeCode.String => "string",
            TypeCode.Boolean => "boolean",
            _ => t.Name,
        };
    }

    // ------------------------------------------------------------ table arguments

    private const string PairsCode = @"
local next = next
return function(t)
  local r, n = {}, 0
  for k, v in next, t do r[n + 1] = k; r[n + 2] = v; n = n + 2 end
  return r, n
end";

    /// <summary>
    /// Registry reference to the compiled walker, created on the first PushPairs call and reused
    /// afterwards.
    /// </summary>
    private int _refPairs = LUA_NOREF;

    /// <summary>Pushes a new array of the raw pairs of the table at idx (key, value, key, value, ...) and answers
    /// its length. The walk runs in a protected call: a table changed under it is a Lua error of the caller.</summary>
    private int PushPairs(IntPtr L, int idx)
    {
        // A relative index such as -1 would point at something else once the walker is pushed.
        idx = lua_absindex(L, idx);
        LuaSafe.Reserve(L, 6, "stack overflow");
        if (_refPairs == LUA_NOREF)
        {
            // Running the chunk does not walk anything; it returns the walker function, which
            // captures next as a local.
            if (loadbuffer(L, System.Text.Encoding.UTF8.GetBytes(PairsCode), "=[pairs]", "t") != LUA_OK || pcall(L, 0, 1, 0) != LUA_OK)
                throw Failed(L);
            _refPairs = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refPairs);
        lua_pushvalue(L, idx);
        if (pcall(L, 1, 2, 0) != LUA_OK) throw Failed(L);
        // The count covers keys and values, so a table with two entries gives 4. Popping it leaves
        // the array on top.
        int n = (int)lua_tointegerx(L, -1, null);
        pop(L, 1);
        return n;

        static LuaRaiseException Failed(IntPtr L)
        {
            // An error value need not be a string. The text is read before the pop, which removes
            // the only slot the failed call left.
            string message = lua_type(L, -1) == TSTRING ? tostring(L, -1) : "error walking a table";
            pop(L, 1);
            return new LuaRaiseException(message);
        }
    }
}
