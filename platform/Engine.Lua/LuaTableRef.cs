/*
 * Gives managed code typed access to one Lua table through a handle. The typed getters and setters
 * go through Read and Write, which push a helper function, the table and the key on the runtime's
 * shared Lua stack, run a protected call and put the stack top back. Length and Pairs bypass
 * metatables and look at the table's own contents. An unusable handle or a full stack gives a
 * default or does nothing, so callers can't tell that from a missing field.
 */
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>A handle to a Lua table. Reads and writes honour metatables; a missing field reads as null.</summary>
public sealed class LuaTableRef : LuaRef
{
    internal LuaTableRef(LuaRuntime runtime, int reference, long id) : base(runtime, reference, id) { }

    // ------------------------------------------------------------ reads

    public object? Get(string key) => Read(key, static (rt, L) => rt.ToObject(L, -1));
    /// <summary>
    /// An integer key and its text form are different Lua keys: Get(1) and Get("1") read different
    /// fields.
    /// </summary>
    public object? Get(long key) => Read(key, static (rt, L) => rt.ToObject(L, -1));

    /// <summary>
    /// A number also reads as text here, while other types, booleans included, give null rather
    /// than a converted value.
    /// </summary>
    public string? GetString(string key) => Read(key, static (_, L) => ReadString(L));
    public string? GetString(long key) => Read(key, static (_, L) => ReadString(L));

    /// <summary>
    /// Takes Lua strings only, so a number that GetString would return as text gives null here.
    /// </summary>
    public byte[]? GetBytes(string key) => Read(key, static (_, L) => lua_type(L, -1) == TSTRING ? tobytes(L, -1) : null);
    public byte[]? GetBytes(long key) => Read(key, static (_, L) => lua_type(L, -1) == TSTRING ? tobytes(L, -1) : null);

    /// <summary>
    /// Text is not parsed: a field holding "12" gives null, while 12 and 12.0 both give 12.
    /// </summary>
    public long? GetLong(string key) => Read(key, static (_, L) => ReadLong(L));
    public long? GetLong(long key) => Read(key, static (_, L) => ReadLong(L));

    public double? GetNumber(string key) => Read(key, static (_, L) => ReadNumber(L));
    public double? GetNumber(long key) => Read(key, static (_, L) => ReadNumber(L));

    /// <summary>Lua truth of the field (nil and false are false).</summary>
    public bool GetBool(string key) => Read(key, static (_, L) => LuaRuntime.IsTruthy(L, -1));
    /// <summary>
    /// The number 0 counts as true, as in Lua; a failed read gives false.
    /// </summary>
    public bool GetBool(long key) => Read(key, static (_, L) => LuaRuntime.IsTruthy(L, -1));

    /// <summary>
    /// The type test must come before MakeRef, since the cast relies on the value being a table.
    /// </summary>
    public LuaTableRef? GetTable(string key) => Read(key, static (rt, L) => lua_type(L, -1) == TTABLE ? (LuaTableRef)rt.MakeRef(L, -1) : null);
    public LuaTableRef? GetTable(long key) => Read(key, static (rt, L) => lua_type(L, -1) == TTABLE ? (LuaTableRef)rt.MakeRef(L, -1) : null);

    public LuaFunctionRef? GetFunction(string key) => Read(key, static (rt, L) => lua_type(L, -1) == TFUNCTION ? (LuaFunctionRef)rt.MakeRef(L, -1) : null);
    public LuaFunctionRef? GetFunction(long key) => Read(key, static (rt, L) => lua_type(L, -1) == TFUNCTION ? (LuaFunctionRef)rt.MakeRef(L, -1) : null);

    /// <summary>The field converted to T (the rules of native parameters); default when missing or not convertible.</summary>
    public T? Get<T>(string key) => Read(key, static (rt, L) => rt.TryConvert(L, -1, typeof(T), out var v) ? (T?)v : default);
    /// <summary>
    /// For a value type, T? is still T: with int, a missing field gives 0, not null.
    /// </summary>
    public T? Get<T>(long key) => Read(key, static (rt, L) => rt.TryConvert(L, -1, typeof(T), out var v) ? (T?)v : default);

    /// <summary>
    /// A field holding false counts as present, and so does one supplied only by __index.
    /// </summary>
    public bool ContainsKey(string key) => Read(key, static (_, L) => lua_type(L, -1) != TNIL);
    public bool ContainsKey(long key) => Read(key, static (_, L) => lua_type(L, -1) != TNIL);

    /// <summary>The raw length (border) of the table.</summary>
    public long Length
    {
        get
        {
            if (!Usable("Length")) return 0;
            IntPtr L = Runtime.State;
            PushSelf(L);
            long n = (long)lua_rawlen(L, -1);
            pop(L, 1);
            return n;
        }
    }

    /// <summary>A snapshot of the raw key/value pairs (keys: string, long, double, bool, handle or object).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        if (!Usable("Pairs")) return list;
        IntPtr L = Runtime.State;
        int top = lua_gettop(L);
        // Room is reserved before the first push; without it the result is an empty list.
        if (lua_checkstack(L, 8) == 0) return list;
        PushSelf(L);
        // A nil key starts the walk at the first pair; the table sits just below it, at top + 1.
        lua_pushnil(L);
        try
        {
            // making handles may run Lua code (a finaliser) that changes the table: each step is protected
            while (LuaSafe.Next(Runtime, L, top + 1))
            {
                object? k = Runtime.ToObject(L, -2);
                object? v = Runtime.ToObject(L, -1);
                // A value that converts to null is still listed, but a pair whose key does is left
                // out.
                if (k != null) list.Add(new KeyValuePair<object, object?>(k, v));
                // Drops only the value, because Next needs the current key on top to find the
                // following pair.
                pop(L, 1);
            }
        }
        catch (LuaScriptException ex)
        {
            // An error ends the walk early, and the pairs gathered so far are still returned.
            Log.Error("[Lua] " + ex.Message);
        }
        finally
        {
            // Removes the table and whatever an interrupted step left above it.
            lua_settop(L, top);
        }
        return list;
    }

    // ------------------------------------------------------------ writes

    public void Set(string key, object? value) => Write(key, value);
    public void Set(long key, object? value) => Write(key, value);
    public void Set(string key, string? value) => Write(key, value);
    public void Set(string key, long value) => Write(key, value);
    public void Set(string key, double value) => Write(key, value);
    public void Set(string key, bool value) => Write(key, value);
    public void Set(string key, LuaRef? value) => Write(key, value);
    public void Set(long key, string? value) => Write(key, value);
    public void Set(long key, long value) => Write(key, value);
    public void Set(long key, double value) => Write(key, value);
    public void Set(long key, bool value) => Write(key, value);
    public void Set(long key, LuaRef? value) => Write(key, value);

    // Engine objects convert to bool (alive or not): without these, the bool overloads would take them.
    public void Set(string key, Engine.EngineObject? value) => Write(key, (object?)value);
    public void Set(long key, Engine.EngineObject? value) => Write(key, (object?)value);

    // ------------------------------------------------------------ core

    private static string? ReadString(IntPtr L) => lua_type(L, -1) is TSTRING or TNUMBER ? tostring(L, -1) : null;

    private static unsafe long? ReadLong(IntPtr L)
    {
        // Testing the type first keeps numeric text from being converted.
        if (lua_type(L, -1) != TNUMBER) return null;
        if (lua_isinteger(L, -1) != 0) return lua_tointegerx(L, -1, null);
        double d = lua_tonumberx(L, -1, null);
        // A float passes only when whole and in range: 3.0 gives 3, while 3.5, NaN and the
        // infinities give null.
        return Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue ? (long)d : null;
    }

    private static unsafe double? ReadNumber(IntPtr L) => lua_type(L, -1) == TNUMBER ? lua_tonumberx(L, -1, null) : null;

    /// <summary>A text or integer key, pushed without boxing.</summary>
    private readonly struct Key
    {
        /// <summary>
        /// Decides the kind of key: when not null it is pushed and the integer is ignored, so
        /// integer key 0 needs no special mark.
        /// </summary>
        private readonly string? _text;
        private readonly long _integer;

        private Key(string? text, long integer)
        {
            _text = text;
            _integer = integer;
        }

        public static implicit operator Key(string text) => new(text, 0);
        public static implicit operator Key(long integer) => new(null, integer);

        public void Push(IntPtr L)
        {
            if (_text != null) pushstring(L, _text); else lua_pushinteger(L, _integer);
        }
    }

    /// <summary>
    /// The reader finds the field's value on top of the stack and must take what it needs before
    /// returning, as the slot is then dropped.
    /// </summary>
    private T? Read<T>(Key key, Func<LuaRuntime, IntPtr, T> read)
    {
        if (!Usable("read")) return default;
        IntPtr L = Runtime.State;
        int top = lua_gettop(L);
        if (lua_checkstack(L, 6) == 0) return default;
        Runtime.PushGetHelper(L);
        PushSelf(L);
        key.Push(L);
        // A failed call, such as an __index that raises, gives the same default as a missing
        // field.
        if (!Runtime.ProtectedCall(2, 1)) return default;
        // The finally restores the top even when the reader throws, so conversions can't leave
        // values behind.
        try { return read(Runtime, L); }
        finally { lua_settop(L, top); }
    }

    /// <summary>
    /// Pushes function, table, key and value in the order the set helper takes them, then calls it
    /// with three arguments and no results. The call's outcome is not passed on, so the caller gets
    /// no sign from here that a write failed.
    /// </summary>
    private void Write<T>(Key key, T value)
    {
        if (!Usable("write")) return;
        IntPtr L = Runtime.State;
        int top = lua_gettop(L);
        if (lua_checkstack(L, 8) == 0) return;
        Runtime.PushSetHelper(L);
        PushSelf(L);
        key.Push(L);
        Runtime.Push(L, value);
        Runtime.ProtectedCall(3, 0);
        lua_settop(L, top);
    }
}
