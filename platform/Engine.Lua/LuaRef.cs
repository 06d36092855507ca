using System.Runtime.CompilerServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// A handle to a Lua value (table, function, other reference value) of one environment.
/// Two handles of the same Lua value are equal and hash alike. A handle whose environment was
/// disposed, or that was released, is dead: reads answer missing and calls do nothing (one error is logged).
/// Release is idempotent; a handle nobody released is released at the environment's next tick.
/// </summary>
public abstract class LuaRef : IDisposable, IEquatable<LuaRef>
{
    private int _released;
    private int _reportedDead;

    internal LuaRef(LuaRuntime runtime, int reference, long id)
    {
        Runtime = runtime;
        Generation = runtime.Generation;
        Reference = reference;
        Id = id;
    }

    internal LuaRuntime Runtime { get; }
    internal int Reference { get; }

    /// <summary>Generation of the environment the handle belongs to.</summary>
    public int Generation { get; }

    /// <summary>Id of the Lua value inside its environment (equal values, equal ids).</summary>
    public long Id { get; }

    /// <summary>True while the handle is not released and its environment lives.</summary>
    public bool IsAlive => _released == 0 && Runtime.IsAlive && Runtime.Generation == Generation;

    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        GC.SuppressFinalize(this);
        Runtime.ReleaseNow(Reference);
    }

    public void Dispose() => Release();

    ~LuaRef()
    {
        if (_released == 0) Runtime.EnqueueRelease(Reference);
    }

    /// <summary>Checks that the handle may be used; logs once and answers false when it is dead.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Usable(string operation)
    {
        if (_released == 0 && Runtime.IsAlive)
        {
            Runtime.CheckThread();
            return true;
        }
        ReportDead(operation);
        return false;
    }

    internal void ReportDead(string operation)
    {
        if (Interlocked.Exchange(ref _reportedDead, 1) != 0) return;
        string why = _released != 0 ? "was released" : "belongs to a Lua environment that was reset";
        Log.Error("[Lua] " + GetType().Name + " #" + Id + " (generation " + Generation + ") " + why + "; " + operation + " ignored");
    }

    /// <summary>Pushes the value on the runtime's main stack; the caller checked <see cref="Usable"/>.</summary>
    internal void PushSelf(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);

    public bool Equals(LuaRef? other) =>
        other is not null && ReferenceEquals(other.Runtime, Runtime) && other.Id == Id;

    public override bool Equals(object? obj) => obj is LuaRef r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(Generation, Id);

    public static bool operator ==(LuaRef? a, LuaRef? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(LuaRef? a, LuaRef? b) => !(a == b);

    public override string ToString() => GetType().Name + "#" + Id + (IsAlive ? string.Empty : " (dead)");
}

/// <summary>A handle to a Lua value other than a table or function (foreign userdata, coroutine).</summary>
public sealed class LuaValueRef : LuaRef
{
    internal LuaValueRef(LuaRuntime runtime, int reference, long id) : base(runtime, reference, id) { }
}

/// <summary>Kind of a <see cref="LuaValue"/>.</summary>
public enum LuaValueKind
{
    /// <summary>The call failed (error logged) or was not made.</summary>
    None,
    Nil,
    Boolean,
    Integer,
    Number,
    String,
    Table,
    Function,
    Object,
    Other,
}

/// <summary>First result of a call from native code into Lua. Numbers and booleans are kept without boxing.</summary>
public readonly struct LuaValue
{
    private readonly double _number;
    private readonly long _integer;
    private readonly object? _object;

    internal LuaValue(LuaValueKind kind, double number, long integer, object? obj)
    {
        Kind = kind;
        _number = number;
        _integer = integer;
        _object = obj;
    }

    public LuaValueKind Kind { get; }

    /// <summary>False when the call failed (its error was logged) or the handle was dead.</summary>
    public bool Ok => Kind != LuaValueKind.None;

    public bool IsNil => Kind is LuaValueKind.Nil or LuaValueKind.None;

    /// <summary>Lua truth: everything but nil and false.</summary>
    public bool AsBool => Kind switch
    {
        LuaValueKind.None or LuaValueKind.Nil => false,
        LuaValueKind.Boolean => _integer != 0,
        _ => true,
    };

    public double AsNumber => Kind switch
    {
        LuaValueKind.Integer => _integer,
        LuaValueKind.Number => _number,
        _ => 0,
    };

    public long AsInteger => Kind switch
    {
        LuaValueKind.Integer => _integer,
        LuaValueKind.Number => (long)_number,
        _ => 0,
    };

    public string? AsString => Kind switch
    {
        LuaValueKind.String => (string?)_object,
        LuaValueKind.Integer => _integer.ToString(System.Globalization.CultureInfo.InvariantCulture),
        LuaValueKind.Number => _number.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => null,
    };

    public LuaTableRef? AsTable => _object as LuaTableRef;

    public LuaFunctionRef? AsFunction => _object as LuaFunctionRef;

    /// <summary>The value as a plain object (null, bool, long, double, string, handle or native object).</summary>
    public object? ToObject() => Kind switch
    {
        LuaValueKind.Boolean => _integer != 0,
        LuaValueKind.Integer => _integer,
        LuaValueKind.Number => _number,
        _ => _object,
    };

    internal static readonly LuaValue Failed = default;

    internal static LuaValue Read(LuaRuntime rt, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNIL:
            case TNONE:
                return new LuaValue(LuaValueKind.Nil, 0, 0, null);
            case TBOOLEAN:
                return new LuaValue(LuaValueKind.Boolean, 0, lua_toboolean(L, idx), null);
            case TNUMBER:
                unsafe
                {
                    return lua_isinteger(L, idx) != 0
                        ? new LuaValue(LuaValueKind.Integer, 0, lua_tointegerx(L, idx, null), null)
                        : new LuaValue(LuaValueKind.Number, lua_tonumberx(L, idx, null), 0, null);
                }
            case TSTRING:
                return new LuaValue(LuaValueKind.String, 0, 0, tostring(L, idx));
            case TTABLE:
                return new LuaValue(LuaValueKind.Table, 0, 0, rt.MakeRef(L, idx));
            case TFUNCTION:
                return new LuaValue(LuaValueKind.Function, 0, 0, rt.MakeRef(L, idx));
            default:
                object? o = rt.ToObject(L, idx);
                return o is LuaRef
                    ? new LuaValue(LuaValueKind.Other, 0, 0, o)
                    : new LuaValue(LuaValueKind.Object, 0, 0, o);
        }
    }
}
