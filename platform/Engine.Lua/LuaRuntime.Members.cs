using System.Reflection;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

// What scripts see of a native type: its fields, properties, method groups, constructors and nested types.
public sealed unsafe partial class LuaRuntime
{
    private readonly Dictionary<Type, TypeMembers> _members = new();

    private sealed class TypeMembers
    {
        public readonly Dictionary<string, object> Instance = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object> Static = new(StringComparer.Ordinal);
        /// <summary>Members found before, by the address of the (anchored) Lua string that named them.</summary>
        public readonly Dictionary<IntPtr, object> InstanceByName = new();
        public readonly Dictionary<IntPtr, object> StaticByName = new();
        public MethodGroup? Constructors;
        public PropertyInfo? Indexer;
    }

    internal sealed class MethodGroup
    {
        public MethodGroup(string displayName, bool instance, List<Callable> candidates)
        {
            DisplayName = displayName;
            Instance = instance;
            Candidates = candidates;
        }
        public string DisplayName { get; }
        public bool Instance { get; }
        public List<Callable> Candidates { get; }
        public int FunctionRef = LUA_NOREF;
        private Callable? _single;
        private bool _singleKnown;

        /// <summary>The one candidate, when the group has one that takes no params array and has a compiled caller.</summary>
        public Callable? Single
        {
            get
            {
                if (!_singleKnown)
                {
                    _singleKnown = true;
                    if (Candidates.Count == 1 && !Candidates[0].ParamArray && Candidates[0].Typed != null) _single = Candidates[0];
                }
                return _single;
            }
        }
    }

    /// <summary>Parameter types whose fit shows in the Lua type alone.</summary>
    internal enum ArgKind : byte { Other, Number, Integer, Bool, Text }

    private static ArgKind KindOf(TypeFacts f)
    {
        if (f.Nullable || f.Implicits != null || f.IsEnum || f.IsObject) return ArgKind.Other;
        return f.Code switch
        {
            TypeCode.Double or TypeCode.Single => ArgKind.Number,
            TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16 or TypeCode.SByte or TypeCode.Byte
                or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64 => ArgKind.Integer,
            TypeCode.Boolean => ArgKind.Bool,
            TypeCode.String => ArgKind.Text,
            _ => ArgKind.Other,
        };
    }

    internal sealed class Callable
    {
        public Callable(MethodBase method, bool extension)
        {
            Method = method;
            Parameters = method.GetParameters();
            Extension = extension;
            ParamArray = Parameters.Length > 0 && Parameters[^1].IsDefined(typeof(ParamArrayAttribute), false);
            foreach (var p in Parameters)
            {
                if (p.IsOut && !p.IsIn) continue;
                LuaParams++;
                if (!p.IsOptional && !p.HasDefaultValue && !(ParamArray && p == Parameters[^1])) Required++;
            }
            Returns = method is MethodInfo mi && mi.ReturnType != typeof(void);
            NeedsTarget = !method.IsStatic && method is MethodInfo;
            HasByRef = Parameters.Any(p => p.ParameterType.IsByRef);
            Facts = Parameters.Select(p => TypeFacts.Of(p.ParameterType)).ToArray();
            ElementFacts = ParamArray ? TypeFacts.Of(Parameters[^1].ParameterType.GetElementType()!) : null;
            Kinds = Facts.Select(KindOf).ToArray();
        }

        public ArgKind[] Kinds { get; }
        /// <summary>The metatable of the last object this method was called on (it took it).</summary>
        public IntPtr LastSelfMeta;

        public TypeFacts[] Facts { get; }
        public TypeFacts? ElementFacts { get; }
        private Func<object?, object?[], object?>? _invoker;
        private bool _compiled;
        private TypedCall? _typed;
        private bool _typedBuilt;

        /// <summary>The caller compiled for this signature (all arguments given), or null for the general path.</summary>
        public TypedCall? Typed
        {
            get
            {
                if (!_typedBuilt)
                {
                    _typedBuilt = true;
                    _typed = CompiledCallers.Call(this);
                }
                return _typed;
            }
        }

        /// <summary>Calls the method; compiled on first use, reflection when it cannot be compiled.</summary>
        public object? Invoke(object? target, object?[] args)
        {
            if (!_compiled)
            {
                _compiled = true;
                _invoker = CompiledCallers.Invoker(Method);
            }
            if (_invoker != null) return _invoker(target, args);
            try
            {
                return Method is ConstructorInfo ci ? ci.Invoke(args) : Method.Invoke(target, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
                throw;
            }
        }
        public MethodBase Method { get; }
        public ParameterInfo[] Parameters { get; }
        public bool Extension { get; }
        public bool ParamArray { get; }
        public int LuaParams { get; }
        public int Required { get; }
        public bool Returns { get; }
        public bool HasByRef { get; }
        /// <summary>An instance method: the object comes first among the Lua arguments.</summary>
        public bool NeedsTarget { get; }
    }

    /// <summary>
    /// Reads the members of <paramref name="t"/> the way <see cref="Members"/> does, keeping nothing, so that
    /// the reflection and exposure facts it needs are at hand when an environment first meets the type. Any thread.
    /// </summary>
    internal static void WarmMembers(Type t)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var member in t.GetMembers(all))
        {
            if (!IsScriptMember(member)) continue;
            if (member is MethodBase { IsGenericMethodDefinition: false } mb) _ = new Callable(mb, false);
            else if (member is FieldInfo or PropertyInfo) _ = new DataMember(member, t);
        }
    }

    /// <summary>Reads the members of <paramref name="t"/> into this environment's tables ahead of a script's first look.</summary>
    internal void PrepareMembers(Type t) => Members(t);

    private TypeMembers Members(Type t)
    {
        if (_members.TryGetValue(t, out var m)) return m;
        EnsureTypeIndex();
        m = new TypeMembers();
        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var f in t.GetFields(inst)) if (IsScriptMember(f)) m.Instance.TryAdd(f.Name, new DataMember(f, t));
        foreach (var p in t.GetProperties(inst))
        {
            if (!IsScriptMember(p)) continue;
            if (p.GetIndexParameters().Length > 0) { m.Indexer ??= p; continue; }
            // the most derived declaration wins (properties hidden with 'new')
            if (!m.Instance.TryGetValue(p.Name, out var old) || (old is DataMember { Info: PropertyInfo op } && p.DeclaringType!.IsSubclassOf(op.DeclaringType!)))
                m.Instance[p.Name] = new DataMember(p, t);
        }
        var instanceMethods = new Dictionary<string, List<Callable>>(StringComparer.Ordinal);
        foreach (var mi in t.GetMethods(inst))
        {
            if (mi.IsGenericMethodDefinition || !IsScriptMember(mi)) continue;
            Add(instanceMethods, mi.Name, new Callable(mi, false));
        }
        lock (s_indexLock)
        {
            foreach (var (self, list) in s_extensions)
            {
                if (!self.IsAssignableFrom(t)) continue;
                foreach (var mi in list) Add(instanceMethods, mi.Name, new Callable(mi, true));
            }
        }
        foreach (var (name, list) in instanceMethods)
            if (!m.Instance.ContainsKey(name)) m.Instance[name] = new MethodGroup(t.Name + ":" + name, true, Dedupe(list));

        foreach (var f in t.GetFields(stat)) if (IsScriptMember(f)) m.Static.TryAdd(f.Name, new DataMember(f, t));
        foreach (var p in t.GetProperties(stat)) if (p.GetIndexParameters().Length == 0 && IsScriptMember(p)) m.Static.TryAdd(p.Name, new DataMember(p, t));
        var staticMethods = new Dictionary<string, List<Callable>>(StringComparer.Ordinal);
        foreach (var mi in t.GetMethods(stat))
        {
            if (mi.IsGenericMethodDefinition || !IsScriptMember(mi)) continue;
            Add(staticMethods, mi.Name, new Callable(mi, false));
        }
        foreach (var (name, list) in staticMethods)
            if (!m.Static.ContainsKey(name)) m.Static[name] = new MethodGroup(t.Name + "." + name, false, list);
        foreach (var nested in t.GetNestedTypes(BindingFlags.Public)) if (!nested.IsGenericTypeDefinition && IsVisibleType(nested)) m.Static.TryAdd(nested.Name, nested);
        var ctors = t.GetConstructors(inst).Where(IsScriptMember).Select(c => new Callable(c, false)).ToList();
        m.Constructors = new MethodGroup(t.Name, false, ctors);
        _members[t] = m;
        return m;

        static void Add(Dictionary<string, List<Callable>> d, string name, Callable c)
        {
            if (!d.TryGetValue(name, out var list)) d[name] = list = new List<Callable>();
            list.Add(c);
        }

        // A derived override and its base appear once; keep the most derived.
        static List<Callable> Dedupe(List<Callable> list) =>
            list.GroupBy(c => c.Method is MethodInfo mi && !c.Extension ? mi.GetBaseDefinition() : c.Method)
                .Select(g => g.First()).ToList();
    }

    /// <summary>Looks the string key at idx up without allocating a text for it.</summary>
    private static bool TryMember(Dictionary<string, object> members, IntPtr L, int idx, out object member)
    {
        nuint len;
        byte* p = lua_tostringvalue(L, idx, &len);
        int n = (int)len;
        if (n > 256)
            return members.TryGetValue(System.Text.Encoding.UTF8.GetString(p, n), out member!);
        char* chars = stackalloc char[n];
        int count = System.Text.Encoding.UTF8.GetChars(p, n, chars, n);
        return members.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(new ReadOnlySpan<char>(chars, count), out member!);
    }

    private void PushMethodGroup(IntPtr L, MethodGroup g)
    {
        if (g.FunctionRef == LUA_NOREF) g.FunctionRef = MakeGroupFunction(L, g);
        lua_rawgeti(L, LUA_REGISTRYINDEX, g.FunctionRef);
    }

    // apart from PushMethodGroup, so that a cached group costs no closure
    private int MakeGroupFunction(IntPtr L, MethodGroup g)
    {
        // a group whose every candidate answers one result (or every one none) needs no general wrapper
        bool one = g.Candidates.All(c => !c.HasByRef && (c.Returns || c.Method is ConstructorInfo));
        bool none = g.Candidates.All(c => !c.HasByRef && !c.Returns && c.Method is not ConstructorInfo);
        if (g.Candidates.Count > 0 && (one || none)) PushFixedFunction(L, l => InvokeGroup(l, g, 1), one ? 1 : 0);
        else PushFunction(L, l => InvokeGroup(l, g, 1));
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }
}
