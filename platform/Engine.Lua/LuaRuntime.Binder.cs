/*
 * Lets Lua scripts use .NET types, objects, namespaces and delegates, and turns Lua functions into
 * delegates. An unknown global reaches GlobalIndex, which finds a namespace or type in a static
 * index shared by all runtimes; types become tables and objects become userdata whose metatables
 * end in Members, a reflected member list cached per type. Calls run through InvokeGroup, which
 * scores the overloads and uses a compiled caller when it can, or InvokeGeneral otherwise.
 * Accessors, method functions and metatables are cached in Lua after first use, so register custom
 * metatables and extension classes before scripts touch the types concerned.
 */
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>Marks the table that stands for a native type (stored in it under a light userdata key).</summary>
internal sealed class ClrTypeProxy
{
    public ClrTypeProxy(Type type) => Type = type;
    public Type Type { get; }
    public override string ToString() => "type " + Type.FullName;
}

// Exposure of native types, objects, namespaces and delegates to scripts.
public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// Registry references of finished metatables. Objects of a type and the proxy of that same
    /// type need different metatables, hence two dictionaries with the same key type.
    /// </summary>
    private readonly Dictionary<Type, int> _instanceMetas = new();
    private readonly Dictionary<Type, int> _proxyMetas = new();
    private readonly Dictionary<Type, ClrTypeProxy> _proxies = new();
    /// <summary>
    /// Filled by Members on first use of a type and then answered as is, so an extension method
    /// indexed later does not show up on a type already in here.
    /// </summary>
    private readonly Dictionary<Type, TypeMembers> _members = new();
    private readonly Dictionary<Type, Action<IntPtr>> _customMetas = new();
    /// <summary>
    /// Keyed by the id of the Lua function and the delegate type, since one function may serve
    /// several delegate types. The references are weak so that this table does not keep handlers
    /// alive; PruneDelegates drops the dead entries.
    /// </summary>
    private readonly Dictionary<(long, Type), WeakReference<Delegate>> _delegates = new();

    /// <summary>
    /// Guards the static index below, which all runtimes of the process share. Only the stale flag
    /// is read without it, which is why that one is volatile.
    /// </summary>
    private static readonly object s_indexLock = new();
    private static readonly HashSet<Assembly> s_scanned = new();
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_namespaces = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the declared type of the first parameter, which may be a base type or an interface;
    /// Members tests assignability to find what applies.
    /// </summary>
    private static readonly Dictionary<Type, List<MethodInfo>> s_extensions = new();
    private static readonly HashSet<Assembly> s_extraAssemblies = new();
    private static volatile bool s_indexStale = true;

    static LuaRuntime()
    {
        // A load only marks the index stale. The scan waits for the next lookup, so loading
        // assemblies that no script asks for costs nothing here.
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => s_indexStale = true;
    }

    private void InitBinder()
    {
        // Gives the globals table a metatable, so that only names missing from it reach
        // GlobalIndex. Setting the metatable pops it and the last pop removes the globals table,
        // so the stack ends as it began.
        lua_rawgeti(_L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        lua_createtable(_L, 0, 1);
        PushFunction(L => GlobalIndex(L, null));
        rawsetfield(_L, -2, "__index");
        LockMetatable(_L);
        lua_setmetatable(_L, -2);
        pop(_L, 1);
    }

    /// <summary>Makes the public types of an assembly reachable from scripts (framework assemblies are not scanned by default).</summary>
    public static void ExposeAssembly(Assembly assembly)
    {
        lock (s_indexLock)
        {
            // Adding the same assembly twice is harmless: this is a set, and EnsureTypeIndex skips
            // whatever it has scanned before.
            s_extraAssemblies.Add(assembly);
            s_indexStale = true;
        }
        s_visible.Clear();
    }

    /// <summary>Makes one type reachable from scripts by its full name (for types of framework assemblies).</summary>
    public static void ExposeType(Type type)
    {
        lock (s_indexLock)
        {
            s_exposedTypes.Add(type);
            // The type is indexed at once, with no rescan. IndexType ignores nested types and
            // generic definitions, so exposing one of those adds no name.
            IndexType(type);
        }
        s_visible.Clear();
    }

    /// <summary>Offers the extension methods of a static class as methods of the types they extend.</summary>
    public static void AddExtensionClass(Type staticClass)
    {
        // The class itself is not checked, but IndexExtensions still takes only non-generic
        // methods that carry the extension attribute and pass IsScriptMember.
        lock (s_indexLock) IndexExtensions(staticClass);
    }

    /// <summary>
    /// The callback runs with the new metatable on top of the stack and must leave it there.
    /// PushMetatable answers from its cache after the first object of the type, so a callback set
    /// later than that has no effect on it.
    /// </summary>
    internal void SetCustomMetatable(Type type, Action<IntPtr> fill) => _customMetas[type] = fill;

    // ------------------------------------------------------------ type index

    private static void EnsureTypeIndex()
    {
        if (!s_indexStale) return;
        lock (s_indexLock)
        {
            // Cleared before the assemblies are listed: one that loads during the scan sets the
            // flag again and is picked up by the next lookup. Clearing it afterwards would lose
            // that signal.
            s_indexStale = false;
            var all = AppDomain.CurrentDomain.GetAssemblies();
            foreach (var a in all.Where(IsScriptAssembly).Concat(s_extraAssemblies))
            {
                // The assembly is marked before its types are read, so one whose types cannot be
                // listed is skipped from then on rather than tried again at each rescan.
                if (!s_scanned.Add(a)) continue;
                Type[] types;
                // Listing the types throws for some assemblies, for instance when a dependency is
                // missing. Such an assembly adds no names and the scan goes on with the next one.
                try { types = a.GetExportedTypes(); }
                catch (Exception) { continue; }
                foreach (var t in types) IndexType(t);
            }
        }
    }

    private static void IndexType(Type t)
    {
        // Nested types are reached through the table of their declaring type instead, where
        // Members lists them.
        if (t.IsNested || t.IsGenericTypeDefinition) return;
        s_types[t.FullName!] = t;
        if (t.Namespace != null)
        {
            // Registers every prefix, so that a script can walk down step by step: "A.B.C" adds
            // "A.B.C", then "A.B", then "A", and stops when no dot is left.
            string ns = t.Namespace;
            while (true)
            {
                s_namespaces.Add(ns);
                int dot = ns.LastIndexOf('.');
                if (dot < 0) break;
                ns = ns[..dot];
            }
        }
        // Abstract and sealed together is how a static class appears in reflection; the C#
        // compiler puts the extension attribute on classes that declare extension methods.
        if (t.IsAbstract && t.IsSealed && t.IsDefined(typeof(ExtensionAttribute), false)) IndexExtensions(t);
    }

    /// <summary>
    /// The caller holds s_indexLock, as s_extensions is shared between runtimes.
    /// </summary>
    private static void IndexExtensions(Type staticClass)
    {
        foreach (var m in staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (!m.IsDefined(typeof(ExtensionAttribute), false) || m.IsGenericMethodDefinition || !IsScriptMember(m)) continue;
            var self = m.GetParameters()[0].ParameterType;
            if (!s_extensions.TryGetValue(self, out var list)) s_extensions[self] = list = new List<MethodInfo>();
            // A class can arrive both from the assembly scan and from AddExtensionClass. Without
            // this test its methods would be listed twice as overloads.
            if (!list.Contains(m)) list.Add(m);
        }
    }

    /// <summary>
    /// Runs as __index with the table at 1 and the missing key at 2. With ns null the key "Foo" is
    /// looked up as "Foo"; in the table made for that namespace, the key "Bar" is looked up as
    /// "Foo.Bar". Answering 0 results makes the script read nil.
    /// </summary>
    private int GlobalIndex(IntPtr L, string? ns)
    {
        if (lua_type(L, 2) != TSTRING) return 0;
        string key = tostring(L, 2);
        string full = ns == null ? key : ns + "." + key;
        EnsureTypeIndex();
        Type? type;
        bool isNamespace;
        // Only the lookups need the lock; the Lua work below runs outside it.
        lock (s_indexLock)
        {
            s_types.TryGetValue(full, out type);
            isNamespace = s_namespaces.Contains(full);
        }
        // A type wins over a namespace of the same full name.
        if (type != null) PushObject(L, type);
        else if (isNamespace)
        {
            // A namespace is an empty table whose own __index carries the longer name, so the next
            // level is resolved only when a script asks for it.
            lua_createtable(L, 0, 4);
            lua_createtable(L, 0, 1);
            PushFunction(L, l => GlobalIndex(l, full));
            rawsetfield(L, -2, "__index");
            LockMetatable(L);
            lua_setmetatable(L, -2);
        }
        else return 0;
        // Stores the result in the table itself, raw so that no metamethod runs, and later reads
        // of the name no longer come here. A miss is not stored, so a name can still be found once
        // its assembly has been loaded.
        lua_pushvalue(L, 2);
        lua_pushvalue(L, -2);
        lua_rawset(L, 1);
        return 1;
    }

    /// <summary>
    /// Registry references of the type tables. One table per type means that two lookups give the
    /// same Lua value and share the members cached in it.
    /// </summary>
    private readonly Dictionary<Type, int> _typeTables = new();

    /// <summary>Pushes the table that stands for type t: indexing reaches static members and nested types
    /// (method groups and nested types are cached in it), calling it constructs.</summary>
    private void PushType(IntPtr L, Type t)
    {
        if (_typeTables.TryGetValue(t, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        if (!_proxies.TryGetValue(t, out var proxy)) _proxies[t] = proxy = new ClrTypeProxy(t);
        lua_createtable(L, 0, 4);
        PushUserdata(L, proxy);
        // The marker is what TryGetTypeTable recognises the table by. It is written raw before the
        // metatable is set, so the write cannot run into StaticNewIndex.
        lua_rawsetp(L, -2, ClrMarker);
        PushStaticMetatable(L, t);
        lua_setmetatable(L, -2);
        // luaL_ref pops the value it anchors, so a copy is pushed first and the table itself stays
        // on the stack for the caller.
        lua_pushvalue(L, -1);
        _typeTables[t] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The type a type table at idx stands for.</summary>
    internal bool TryGetTypeTable(IntPtr L, int idx, out Type? type)
    {
        type = null;
        // The value at idx must be a table, because a raw get does not check. Metatables made by
        // CreateMetatable carry the same key with a boolean or an integer, so the test for
        // userdata keeps them from passing as type tables. The one pushed value is popped on both
        // paths.
        if (lua_rawgetp(L, idx, ClrMarker) != TUSERDATA)
        {
            pop(L, 1);
            return false;
        }
        bool ok = TryGetNative(L, -1, out var o) && o is ClrTypeProxy;
        pop(L, 1);
        if (ok) type = ((ClrTypeProxy)o!).Type;
        return ok;
    }

    /// <summary>
    /// Leaves the new metatable on the stack. Its functions close over the type, so they need not
    /// look it up from the table they are called on.
    /// </summary>
    private void PushStaticMetatable(IntPtr L, Type t)
    {
        lua_createtable(L, 0, 6);
        pushstring(L, t.FullName ?? t.Name);
        rawsetfield(L, -2, "__name");
        PushFunction(L, l => { pushstring(l, "type " + (t.FullName ?? t.Name)); return 1; });
        rawsetfield(L, -2, "__tostring");
        PushIndexFunction(L, l => StaticIndex(l, t), false);
        rawsetfield(L, -2, "__index");
        PushNewIndexFunction(L, l => StaticNewIndex(l, t));
        rawsetfield(L, -2, "__newindex");
        // Lua passes the called table itself as argument 1, so constructor arguments start at 2,
        // as Construct expects.
        PushFixedFunction(L, l => Construct(l, t), 1);
        rawsetfield(L, -2, "__call");
        LockMetatable(L);
    }

    // ------------------------------------------------------------ members

    private sealed class TypeMembers
    {
        /// <summary>
        /// Values are a DataMember for a field or property and a MethodGroup for methods; the
        /// static dictionary also holds a Type for each nested type. Ordinal comparison makes names
        /// case sensitive and lets TryMember search by span.
        /// </summary>
        public readonly Dictionary<string, object> Instance = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object> Static = new(StringComparer.Ordinal);
        /// <summary>Members found before, by the address of the (anchored) Lua string that named them.</summary>
        public readonly Dictionary<IntPtr, object> InstanceByName = new();
        public readonly Dictionary<IntPtr, object> StaticByName = new();
        public MethodGroup? Constructors;
        public PropertyInfo? Indexer;
    }

    /// <summary>
    /// The overloads that share one name, or the constructors of a type. DisplayName serves error
    /// messages only; the choice among the candidates is made per call by InvokeGroup.
    /// </summary>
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
        /// <summary>
        /// Registry reference of the Lua function for this group, LUA_NOREF until PushMethodGroup
        /// first needs it.
        /// </summary>
        public int FunctionRef = LUA_NOREF;
        private Callable? _single;
        /// <summary>
        /// Tells "not examined yet" from "examined, and there is no single candidate", since
        /// _single is null in both cases.
        /// </summary>
        private bool _singleKnown;

        /// <summary>The one candidate, when the group has one that takes no params array and has a compiled caller.</summary>
        public Callable? Single
        {
            get
            {
                if (!_singleKnown)
                {
                    _singleKnown = true;
                    // Asking for Typed builds the compiled caller, so this is put off until the
                    // first call instead of being done for each method of a reflected type.
                    if (Candidates.Count == 1 && !Candidates[0].ParamArray && Candidates[0].Typed != null) _single = Candidates[0];
                }
                return _single;
            }
        }
    }

    /// <summary>True when the call has exactly c's arguments and each fits: what the general match would find,
    /// with fewer checks. False sends the call through the general path, which reports the mismatch.</summary>
    private bool Fits(IntPtr L, Callable c, int first)
    {
        int arg = first;
        // Counts must match exactly, self included. For an instance method with two parameters and
        // first = 1 the top must be 3: 3 - 1 + 1 equals 2 + 1. A call that leaves out an optional
        // argument fails here and takes the general path, which fills in defaults.
        if (lua_gettop(L) - first + 1 != c.Parameters.Length + (c.NeedsTarget ? 1 : 0)) return false;
        if (c.NeedsTarget)
        {
            var selfType = NativeTypeAt(L, arg);
            if (selfType == null) return false;
            // Remembers the last type that passed, so repeated calls on objects of one type cost a
            // reference comparison instead of an assignability test.
            if (!ReferenceEquals(selfType, c.LastSelfType))
            {
                if (!c.Method.DeclaringType!.IsAssignableFrom(selfType)) return false;
                c.LastSelfType = selfType;
            }
            arg++;
        }
        var kinds = c.Kinds;
        for (int i = 0; i < kinds.Length; i++, arg++)
        {
            switch (kinds[i])
            {
                case ArgKind.Number:
                    if (lua_type(L, arg) != TNUMBER) return false;
                    break;
                case ArgKind.Integer:
                    // A Lua integer passes at once. Anything else, such as a float, is left to
                    // Score, where 0 means that it does not fit.
                    if (lua_isinteger(L, arg) == 0 && Score(L, arg, c.Facts[i]) == 0) return false;
                    break;
                case ArgKind.Bool:
                    if (lua_type(L, arg) != TBOOLEAN) return false;
                    break;
                case ArgKind.Text:
                    // Nil is accepted because a string parameter can take null. It cannot mean a
                    // missing argument here, as the count was checked above.
                    if (lua_type(L, arg) is not (TSTRING or TNIL)) return false;
                    break;
                default:
                    if (Score(L, arg, c.Facts[i]) == 0) return false;
                    break;
            }
        }
        return true;
    }

    /// <summary>Parameter types whose fit shows in the Lua type alone.</summary>
    internal enum ArgKind : byte { Other, Number, Integer, Bool, Text }

    private static ArgKind KindOf(TypeFacts f)
    {
        // These tests come before the type code, so an enum or a nullable number does not get a
        // kind that the Lua type alone decides. It becomes Other, and Fits asks Score.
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

    /// <summary>
    /// One method or constructor with everything a call needs worked out in advance: parameter
    /// counts as a script sees them, conversion facts, and the compiled callers, which are built on
    /// first use.
    /// </summary>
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
                // A pure out parameter takes no Lua argument; its value comes back as an extra
                // result. For M(int a, out int b, int c = 5, params string[] rest) this loop gives
                // LuaParams 3 (a, c, rest) and Required 1 (a).
                if (p.IsOut && !p.IsIn) continue;
                LuaParams++;
                if (!p.IsOptional && !p.HasDefaultValue && !(ParamArray && p == Parameters[^1])) Required++;
            }
            // False for constructors too, as they are not MethodInfo. Code that counts results
            // therefore tests for ConstructorInfo separately.
            Returns = method is MethodInfo mi && mi.ReturnType != typeof(void);
            HasByRef = Parameters.Any(p => p.ParameterType.IsByRef);
            Facts = Parameters.Select(p => TypeFacts.Of(p.ParameterType)).ToArray();
            ElementFacts = ParamArray ? TypeFacts.Of(Parameters[^1].ParameterType.GetElementType()!) : null;
            Kinds = Facts.Select(KindOf).ToArray();
        }

        public ArgKind[] Kinds { get; }
        /// <summary>The type of the last object this method was called on (it took it).</summary>
        public Type? LastSelfType;

        public TypeFacts[] Facts { get; }
        public TypeFacts? ElementFacts { get; }
        private Func<object?, object?[], object?>? _invoker;
        /// <summary>
        /// Set once compiling has been tried, so a null _invoker then means that reflection must be
        /// used.
        /// </summary>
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
                    // Set before the build, so a signature that gives no typed caller is not tried
                    // again on each call.
                    _typedBuilt = true;
                    _typed = TypedBuilder.Call(this);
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
                _invoker = Invokers.TryCompile(Method);
            }
            if (_invoker != null) return _invoker(target, args);
            try
            {
                // Like the compiled invoker, reflection writes ref and out values back into args,
                // and InvokeGeneral reads them from there.
                return Method is ConstructorInfo ci ? ci.Invoke(args) : Method.Invoke(target, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                // Rethrows the method's own exception with its stack trace, so both paths report
                // the same exception type. The throw after it is not reached; it only shows the
                // compiler that this path ends.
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
        /// <summary>
        /// A constructor is not static either, hence the second test. An extension method is
        /// static, so its object counts as the ordinary first parameter.
        /// </summary>
        public bool NeedsTarget => !Method.IsStatic && Method is MethodInfo;
    }

    private TypeMembers Members(Type t)
    {
        if (_members.TryGetValue(t, out var m)) return m;
        // The extension methods of loaded script assemblies must be in the index before the list
        // is built, because the finished list is kept.
        EnsureTypeIndex();
        m = new TypeMembers();
        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        // Fields go in first, and a property or method of the same name does not replace them.
        // Instance methods get a name only if no field or property holds it.
        foreach (var f in t.GetFields(inst)) if (IsScriptMember(f)) m.Instance.TryAdd(f.Name, new DataMember(f, t));
        foreach (var p in t.GetProperties(inst))
        {
            if (!IsScriptMember(p)) continue;
            // Indexers have no name that a script could use. The first one is kept aside for
            // InstanceIndex and InstanceNewIndex.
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
                // Extensions are appended behind the type's own methods. InvokeGroup keeps the
                // first of equally scored candidates, so the type's own method wins a tie.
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
        // Added last and only if the name is free, so a static field, property or method hides a
        // nested type of the same name.
        foreach (var nested in t.GetNestedTypes(BindingFlags.Public)) if (!nested.IsGenericTypeDefinition) m.Static.TryAdd(nested.Name, nested);
        var ctors = t.GetConstructors(inst).Where(IsScriptMember).Select(c => new Callable(c, false)).ToList();
        // The group exists even when there is no constructor; Construct checks for an empty
        // candidate list and raises its own error.
        m.Constructors = new MethodGroup(t.Name, false, ctors);
        // Stored only when complete, so an exception while reflecting leaves no half-filled entry
        // behind.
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
        // The key must be a string. The pointer leads into Lua's own memory, which stays valid
        // here because the string remains on the stack.
        nuint len;
        byte* p = lua_tostringvalue(L, idx, &len);
        int n = (int)len;
        // Long keys are decoded on the heap, which bounds the stack space taken below.
        if (n > 256)
            return members.TryGetValue(System.Text.Encoding.UTF8.GetString(p, n), out member!);
        // One char per byte is enough, because UTF-8 never decodes to more UTF-16 units than it
        // has bytes: a two-byte letter gives one char, a four-byte symbol gives two.
        char* chars = stackalloc char[n];
        int count = System.Text.Encoding.UTF8.GetChars(p, n, chars, n);
        return members.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(new ReadOnlySpan<char>(chars, count), out member!);
    }

    private void PushMethodGroup(IntPtr L, MethodGroup g)
    {
        // Made once per group and anchored in the registry, so each later push is a single raw
        // read and gives the same Lua function.
        if (g.FunctionRef == LUA_NOREF) g.FunctionRef = MakeGroupFunction(L, g);
        lua_rawgeti(L, LUA_REGISTRYINDEX, g.FunctionRef);
    }

    // apart from PushMethodGroup, so that a cached group costs no closure
    private int MakeGroupFunction(IntPtr L, MethodGroup g)
    {
        // a group whose every candidate answers one result (or every one none) needs no general wrapper
        bool one = g.Candidates.All(c => !c.HasByRef && (c.Returns || c.Method is ConstructorInfo));
        // Overloads returning int and void respectively satisfy neither test and get the general
        // wrapper, since their number of results depends on the overload chosen. The count test
        // below is needed because All answers true for an empty list.
        bool none = g.Candidates.All(c => !c.HasByRef && !c.Returns && c.Method is not ConstructorInfo);
        if (g.Candidates.Count > 0 && (one || none)) PushFixedFunction(L, l => InvokeGroup(l, g, 1), one ? 1 : 0);
        else PushFunction(L, l => InvokeGroup(l, g, 1));
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // ------------------------------------------------------------ metatables

    private void PushMetatable(IntPtr L, object o)
    {
        bool isType = o is ClrTypeProxy;
        Type t = o is ClrTypeProxy p ? p.Type : o.GetType();
        // Types that scripts may not see get the opaque metatable. Custom types and delegates are
        // let through, because CreateMetatable gives them a restricted or purpose-made set of
        // entries rather than their reflected members.
        if (!isType && !_customMetas.ContainsKey(t) && !typeof(Delegate).IsAssignableFrom(t) && !IsVisibleType(t))
        {
            PushOpaqueMetatable(L);
            return;
        }
        var cache = isType ? _proxyMetas : _instanceMetas;
        if (cache.TryGetValue(t, out int r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        // CreateMetatable leaves the table on the stack as well as answering its reference, so
        // each path of this method pushes exactly one value.
        cache[t] = CreateMetatable(L, t, null, isType);
    }

    /// <summary>Makes (and leaves on the stack) the metatable of objects of type t, of the type table of t when
    /// isType, or of structs of t held in the userdata itself when layout is given; answers its registry ref.</summary>
    private int CreateMetatable(IntPtr L, Type t, ValueLayout? layout, bool isType = false)
    {
        lua_createtable(L, 0, 8);
        if (layout != null) lua_pushinteger(L, layout.Id); // marks the userdata holding the struct's bytes
        else lua_pushboolean(L, 1);
        lua_rawsetp(L, -2, ClrMarker);
        pushstring(L, t.FullName ?? t.Name);
        rawsetfield(L, -2, "__name");
        // A struct with a layout lives in the userdata itself and takes no slot in the object
        // list, so it has nothing to release on collection.
        if (layout == null)
        {
            PushRawFunction(L, CollectUserdata);
            rawsetfield(L, -2, "__gc");
        }
        PushFunction(L, l => { pushstring(l, ToObject(l, 1)?.ToString() ?? "null"); return 1; });
        rawsetfield(L, -2, "__tostring");
        if (isType)
        {
            // the marker userdata inside a type table: nothing to index
        }
        else if (_customMetas.TryGetValue(t, out var fill))
        {
            fill(L);
        }
        else if (typeof(Delegate).IsAssignableFrom(t))
        {
            // a delegate is called, compared and printed; its target and method stay out of reach
            AddEquality(L);
            // Lua passes the called delegate as argument 1, which is just where an instance method
            // group with first = 1 looks for its target.
            var invoke = new MethodGroup(t.Name, true, new List<Callable> { new(t.GetMethod("Invoke")!, false) });
            PushFunction(L, l => InvokeGroup(l, invoke, 1));
            rawsetfield(L, -2, "__call");
        }
        else
        {
            // Shared by __index and __newindex, so the member list found by one serves the other
            // too.
            var site = new MetaSite(t, layout);
            // Two empty caches for the index function. InstanceIndex fills them through upvalues 2
            // (method functions) and 3 (accessors), so their order matters.
            lua_createtable(L, 0, 8);
            lua_createtable(L, 0, 8);
            PushIndexFunction(L, l => InstanceIndex(l, site), true);
            rawsetfield(L, -2, "__index");
            // The cache of writers, which InstanceNewIndex fills through upvalue 2.
            lua_createtable(L, 0, 4);
            PushNewIndexFunction(L, l => InstanceNewIndex(l, site), true);
            rawsetfield(L, -2, "__newindex");
            AddEquality(L);
            if (typeof(System.Collections.ICollection).IsAssignableFrom(t))
            {
                PushFunction(L, l => { lua_pushinteger(l, ((System.Collections.ICollection)ToObject(l, 1)!).Count); return 1; });
                rawsetfield(L, -2, "__len");
            }
            AddOperator(L, t, "op_Addition", "__add");
            AddOperator(L, t, "op_Subtraction", "__sub");
            AddOperator(L, t, "op_Multiply", "__mul");
            AddOperator(L, t, "op_Division", "__div");
            AddOperator(L, t, "op_UnaryNegation", "__unm");
            AddOperator(L, t, "op_LessThan", "__lt");
            AddOperator(L, t, "op_LessThanOrEqual", "__le");
        }
        // the built-in modules' objects (patterns, schemas) keep open metatables, as their public modules do
        if (isType || !_customMetas.ContainsKey(t)) LockMetatable(L);
        RememberMetatable(L, layout?.Id ?? -1);
        // luaL_ref pops the copy; the metatable itself stays on the stack for the caller.
        lua_pushvalue(L, -1);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void AddEquality(IntPtr L)
    {
        // Two userdata may stand for equal objects, above all boxed structs, so they are compared
        // with Equals. Lua runs __eq only when the two values are not already the same one.
        PushFunction(L, l =>
        {
            lua_pushboolean(l, Equals(ToObject(l, 1), ToObject(l, 2)) ? 1 : 0);
            return 1;
        });
        rawsetfield(L, -2, "__eq");
    }

    private void AddOperator(IntPtr L, Type t, string method, string meta)
    {
        // Without FlattenHierarchy this finds operators declared on t itself. When there is none
        // the metatable gets no entry, and Lua raises its usual error for the operation.
        var ops = t.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == method).Select(m => new Callable(m, false)).ToList();
        if (ops.Count == 0) return;
        var g = new MethodGroup(t.Name + "." + method, false, ops);
        PushFixedFunction(L, l => InvokeGroup(l, g, 1), 1);
        rawsetfield(L, -2, meta);
    }

    /// <summary>The object of the userdata at 1 in a metamethod of its own metatable.</summary>
    private object? MetaSelf(IntPtr L, ValueLayout? layout)
    {
        // Box gives a copy of the struct. Whoever changes it must write it back with layout.Store,
        // as SetMember does.
        if (layout != null) return layout.Box(lua_touserdata(L, 1));
        // Any other userdata starts with an int, the object's slot in _objects. A slot outside the
        // list answers null.
        int slot = *(int*)lua_touserdata(L, 1);
        return slot >= 0 && slot < _objects.Count ? _objects[slot] : null;
    }

    /// <summary>What the metamethods of one type's objects work with.</summary>
    private sealed class MetaSite
    {
        public MetaSite(Type type, ValueLayout? layout)
        {
            Type = type;
            Layout = layout;
        }
        public Type Type { get; }
        public ValueLayout? Layout { get; }
        /// <summary>
        /// Filled by the first index or assignment on an object of the type, so pushing objects
        /// that a script merely passes along costs no reflection.
        /// </summary>
        public TypeMembers? Members;
    }

    /// <summary>
    /// Runs with the object at 1 and the key at 2. Named members come first, then list positions,
    /// then the type's indexer. A dictionary entry named like a member, "Count" for instance, is
    /// therefore hidden by that member.
    /// </summary>
    private int InstanceIndex(IntPtr L, MetaSite site)
    {
        var t = site.Type;
        var layout = site.Layout;
        var m = site.Members ??= Members(t);
        int kt = lua_type(L, 2);
        if (kt == TSTRING && TryMember(m, true, L, 2, out var member))
        {
            switch (member)
            {
                case DataMember d:
                    if (!d.CanRead) throw new LuaRaiseException("property '" + d.Name + "' of " + t.Name + " cannot be read");
                    // Reading comes before caching, so a read that throws stores nothing.
                    // CacheAccessor leaves the stack as it found it, and the value read is still
                    // on top as the result.
                    ReadMember(L, d, layout);
                    // later reads of this name call the member's own reader, found in the getters table
                    CacheAccessor(L, MakeReader(d, layout), 3);
                    return 1;
                case MethodGroup g:
                    // later lookups of this name find the group in the methods table, before any native call
                    lua_pushvalue(L, 2);
                    // Pushed twice: rawset consumes the first copy together with the key, and the
                    // second is the result.
                    PushMethodGroup(L, g);
                    lua_rawset(L, UpvalueIndex(2));
                    PushMethodGroup(L, g);
                    return 1;
            }
            return 0;
        }
        var self = MetaSelf(L, layout);
        if (kt == TNUMBER && self is System.Collections.IList list)
        {
            long i = lua_tointegerx(L, 2, null);
            // Positions count from 0 as in .NET. In a list of three items 0 to 2 are read, while
            // -1 and 3 give nil instead of an exception.
            if (i < 0 || i >= list.Count) return 0;
            PushObject(L, list[(int)i]);
            return 1;
        }
        if (m.Indexer != null && m.Indexer.GetMethod != null)
        {
            var kp = m.Indexer.GetIndexParameters()[0].ParameterType;
            // A key that cannot become the indexer's key type gives nil, just as a missing entry
            // does.
            if (!TryConvert(L, 2, kp, out var key) || key == null) return 0;
            if (self is System.Collections.IDictionary d)
            {
                // Asked first because reading a missing key could throw, whereas a script expects
                // nil.
                if (!d.Contains(key)) return 0;
                PushObject(L, d[key]);
                return 1;
            }
            PushObject(L, m.Indexer.GetValue(self, new[] { key }));
            return 1;
        }
        return 0;
    }

    private int InstanceNewIndex(IntPtr L, MetaSite site)
    {
        var t = site.Type;
        var layout = site.Layout;
        var m = site.Members ??= Members(t);
        if (lua_type(L, 2) == TSTRING && TryMember(m, true, L, 2, out var found))
        {
            // Throws when the member cannot be set or the value does not fit, so a writer is
            // cached only after a write has succeeded.
            SetMember(L, found, t, layout, true);
            if (found is DataMember d)
            {
                // later writes of this name call the member's own writer, found in the setters table
                CacheAccessor(L, MakeWriter(d, t, layout), 2);
            }
            return 0;
        }
        var self = MetaSelf(L, layout);
        // An unknown name on anything but a dictionary. The null member makes SetMember raise "has
        // no member"; for a dictionary the name is a key and is handled below.
        if (lua_type(L, 2) == TSTRING && self is not System.Collections.IDictionary)
        {
            SetMember(L, null, t, layout, true);
            return 0;
        }
        if (self is System.Collections.IDictionary dict && m.Indexer != null)
        {
            var kp = m.Indexer.GetIndexParameters()[0].ParameterType;
            if (!TryConvert(L, 2, kp, out var key) || key == null || !TryConvert(L, 3, m.Indexer.PropertyType, out var value))
                throw new LuaRaiseException("cannot store a " + TypeName(L, 3) + " under a " + TypeName(L, 2) + " key in " + t.Name);
            dict[key] = value;
            return 0;
        }
        if (lua_type(L, 2) == TNUMBER && self is System.Collections.IList list)
        {
            // Arrays show no indexer in reflection, so their element type is taken directly. Other
            // lists use the type of their indexer, or object when they have none.
            var et = self.GetType().IsArray ? self.GetType().GetElementType()! : m.Indexer?.PropertyType ?? typeof(object);
            if (!TryConvert(L, 3, et, out var v)) throw new LuaRaiseException("cannot store a " + TypeName(L, 3) + " in " + t.Name);
            list[(int)lua_tointegerx(L, 2, null)] = v;
            return 0;
        }
        // Reached when no branch took the key, for example a number on an object that is neither a
        // list nor a dictionary.
        throw new LuaRaiseException("cannot index " + t.Name + " with a " + TypeName(L, 2));
    }

    // apart from the metamethods, so that their common paths cost no closure
    private LuaCFunction MakeReader(DataMember d, ValueLayout? layout) => l => ReadMember(l, d, layout);

    /// <summary>
    /// Goes through SetMember each time, because a later write may bring a value of another type
    /// and needs the same check.
    /// </summary>
    private LuaCFunction MakeWriter(DataMember d, Type t, ValueLayout? layout) => l =>
    {
        SetMember(l, d, t, layout, true);
        return 0;
    };

    /// <summary>Stores fn under the key at 2 in the table that is upvalue n of the running metamethod: its
    /// number for the C entry points, which run it straight away, or a function for the Lua wrappers.</summary>
    private void CacheAccessor(IntPtr L, LuaCFunction fn, int upvalue)
    {
        // Key and accessor are both consumed by rawset, so the stack height does not change.
        // InstanceIndex relies on that.
        lua_pushvalue(L, 2);
        if (_glue) lua_pushinteger(L, AddFunction(fn));
        else PushRawFunction(L, fn);
        lua_rawset(L, UpvalueIndex(upvalue));
    }

    /// <summary>Pushes the member of the object at 1 (our userdata of the member's type).</summary>
    private int ReadMember(IntPtr L, DataMember d, ValueLayout? layout)
    {
        // Without a direct getter the object is fetched first, and for a struct with a layout that
        // is a boxed copy, which is enough for reading.
        if (d.Getter is { } get) get(this, L);
        else PushObject(L, d.GetValue(MetaSelf(L, layout)));
        return 1;
    }

    /// <summary>Stores the value at 3 into the member (of the object at 1 when instance); the key at 2 names it in errors.</summary>
    private void SetMember(IntPtr L, object? member, Type t, ValueLayout? layout, bool instance)
    {
        switch (member)
        {
            case DataMember d when d.CanWrite:
                // The check must come before both ways of writing: ConvertMatched is used only on
                // values that scored above 0, and this message names the expected type.
                if (Score(L, 3, d.Facts) == 0)
                    throw new LuaRaiseException("cannot set " + t.Name + "." + d.Name + " (" + d.ValueType.Name + " expected, got " + TypeName(L, 3) + ")");
                if (d.Setter is { } set)
                {
                    set(this, L);
                    return;
                }
                object? self = instance ? MetaSelf(L, layout) : null;
                d.SetValue(self, ConvertMatched(L, 3, d.Facts));
                // The value was set on a boxed copy. Without this write-back the struct in the
                // userdata would keep its old contents.
                if (layout != null) layout.Store(lua_touserdata(L, 1), self!);
                return;
            case null:
                throw new LuaRaiseException(t.Name + " has no member '" + KeyName(L) + "'");
            default:
                // What is left here is a method group, a nested type, or a field or property that
                // cannot be written.
                throw new LuaRaiseException(t.Name + "." + KeyName(L) + " cannot be set");
        }
    }

    private static string KeyName(IntPtr L) => lua_type(L, 2) == TSTRING ? tostring(L, 2) : "?";

    private int StaticIndex(IntPtr L, Type t)
    {
        if (lua_type(L, 2) != TSTRING) return 0;
        var m = Members(t);
        if (TryMember(m, false, L, 2, out var member))
        {
            switch (member)
            {
                case DataMember d:
                    // The value of a field or property may change, so unlike method groups and
                    // nested types it is read afresh each time and not stored in the type table.
                    if (d.CanRead && d.Getter is { } get) get(this, L);
                    else PushObject(L, d.GetValue(null));
                    return 1;
                case MethodGroup g: PushMethodGroup(L, g); return CacheInTypeTable(L);
                case Type nested: PushObject(L, nested); return CacheInTypeTable(L);
            }
        }
        // Type.Method(obj, ...) reaches instance methods too.
        if (TryMember(m, true, L, 2, out var im) && im is MethodGroup ig)
        {
            PushMethodGroup(L, ig);
            return CacheInTypeTable(L);
        }
        return 0;
    }

    /// <summary>Method groups and nested types never change: later reads find them in the table itself.</summary>
    private static int CacheInTypeTable(IntPtr L)
    {
        // Expects the result on top. The key and a copy of the result go into the table at 1, raw
        // so that StaticNewIndex does not run, and the result stays on top to be returned.
        lua_pushvalue(L, 2);
        lua_pushvalue(L, -2);
        lua_rawset(L, 1);
        return 1;
    }

    private int StaticNewIndex(IntPtr L, Type t)
    {
        object? member = null;
        // A key that is not a string leaves member null, and SetMember then reports a missing
        // member named "?".
        if (lua_type(L, 2) == TSTRING) TryMember(Members(t), false, L, 2, out member!);
        SetMember(L, member, t, null, false);
        return 0;
    }

    private int Construct(IntPtr L, Type t)
    {
        var m = Members(t);
        // Only the type table was passed, so there are no arguments. A struct need not declare a
        // parameterless constructor for reflection to find, so its default instance is made
        // directly.
        if (t.IsValueType && lua_gettop(L) == 1)
        {
            PushObject(L, Activator.CreateInstance(t));
            return 1;
        }
        if (m.Constructors!.Candidates.Count == 0) throw new LuaRaiseException(t.Name + " has no public constructor");
        // Arguments start at 2, behind the type table at 1.
        return InvokeGroup(L, m.Constructors, 2);
    }

    // ------------------------------------------------------------ calls

    /// <summary>Calls the best candidate of g with the Lua arguments from index first on.</summary>
    private int InvokeGroup(IntPtr L, MethodGroup g, int first)
    {
        // The quick path for a lone candidate whose arguments all fit. If Fits says no, nothing
        // has been called yet and the full match below decides.
        if (g.Single is { } single && Fits(L, single, first))
        {
            try
            {
                return single.Typed!(this, L, first);
            }
            catch (Exception ex) when (ex is not LuaRaiseException)
            {
                // Any other exception becomes a script error carrying the method's name, the
                // exception type and its message. A LuaRaiseException is already one and passes
                // unchanged.
                throw new LuaRaiseException(g.DisplayName + ": " + ex.GetType().Name + ": " + ex.Message);
            }
        }
        int top = lua_gettop(L);
        Callable? best = null;
        // Starts below 0, so a candidate that does not match may still become best; the test for
        // bestScore <= 0 then rejects it.
        int bestScore = -1;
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
                // Strictly greater, so among equal scores the earlier candidate stays.
                if (s > bestScore)
                {
                    best = c;
                    bestScore = s;
                }
            }
        }
        if (best == null || bestScore <= 0) throw new LuaRaiseException(NoMatchMessage(L, g, first, top));

        // The typed caller needs each parameter given. A method with three parameters, the last
        // optional, called with two arguments goes on to InvokeGeneral, as does one with out
        // parameters, which scripts do not pass.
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
            // Also runs when the call throws, so the array goes back to the pool in either case.
            ReturnArguments(values);
        }
    }

    /// <summary>
    /// The position in the list is the array length, and each stack holds the idle arrays of that
    /// length.
    /// </summary>
    private readonly List<Stack<object?[]>> _argumentPool = new();

    /// <summary>An argument array of n slots, reused across calls (calls may nest, so one per depth).</summary>
    private object?[] RentArguments(int n)
    {
        while (_argumentPool.Count <= n) _argumentPool.Add(new Stack<object?[]>());
        // The length must be exactly n, because reflection rejects an argument array of another
        // size. A nested call finds the outer call's array taken and gets its own.
        return _argumentPool[n].TryPop(out var a) ? a : new object?[n];
    }

    private void ReturnArguments(object?[] a)
    {
        // Drops the references so that the pool keeps no objects alive. It also makes slots start
        // as null, which InvokeGeneral relies on for out parameters.
        Array.Clear(a);
        var pool = _argumentPool[a.Length];
        // At most eight idle arrays are kept per length; further ones are left to the garbage
        // collector.
        if (pool.Count < 8) pool.Push(a);
    }

    /// <summary>
    /// Converts the arguments, calls the method and pushes its results, answering how many. The
    /// caller has already matched best against the arguments, so the conversions need no further
    /// check.
    /// </summary>
    private int InvokeGeneral(IntPtr L, MethodGroup g, Callable best, int first, int top, object?[] values)
    {
        object? target = null;
        int arg = first;
        int selfLayout = 0;
        if (best.NeedsTarget)
        {
            // Answers 0 for an object that is not a struct held in its userdata; the write-back
            // after the call depends on it.
            selfLayout = LayoutIdAt(L, arg);
            TryGetNative(L, arg, out target);
            arg++;
        }
        var ps = best.Parameters;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            // No Lua argument belongs to this parameter, so arg does not advance and the slot
            // stays null until the loop below gives it a default.
            if (p.IsOut && !p.IsIn) continue;
            if (best.ParamArray && i == ps.Length - 1)
            {
                var ef = best.ElementFacts!;
                // For a static F(string s, params int[] r) called with "a", 1, 2 the array starts
                // at arg 2 with top 3, so n = 2. Called with just "a", top is 1 and n = 0, and the
                // method gets an empty array, not null.
                int n = Math.Max(0, top - arg + 1);
                var rest = Array.CreateInstance(ef.Type, n);
                for (int k = 0; k < n; k++) rest.SetValue(ConvertMatched(L, arg + k, ef), k);
                values[i] = rest;
                arg = top + 1;
                continue;
            }
            if (arg > top)
            {
                // Arguments left out at the end take the declared default. A null put here for a
                // value type is replaced by the loop below.
                values[i] = p.HasDefaultValue ? p.DefaultValue : null;
                continue;
            }
            values[i] = ConvertMatched(L, arg, best.Facts[i]);
            arg++;
        }
        for (int i = 0; i < ps.Length; i++)
        {
            // Null cannot be unboxed into a value type. An out int slot, for example, becomes 0
            // before the call.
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
        // At most one result plus one value per by-ref parameter is pushed, so this request covers
        // them with one slot to spare.
        lua_checkstack(L, ps.Length + 2);
        if (best.Returns || best.Method is ConstructorInfo)
        {
            PushObject(L, result);
            pushed++;
        }
        if (best.HasByRef)
        {
            // By-ref values follow the return value in parameter order: bool TryGet(string key,
            // out int value) gives a script two results, the bool and then the int. Plain ref
            // parameters come back in the same way.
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
    /// Answers 0 when c cannot take the arguments, else 1 plus the scores of all arguments, where a
    /// higher sum means a better fit.
    /// </summary>
    private int Match(IntPtr L, Callable c, int first, int top)
    {
        int arg = first;
        // Starts at 1 so that a matching call without arguments still scores above 0, the value
        // that means no match.
        int score = 1;
        if (c.NeedsTarget)
        {
            var selfType = NativeTypeAt(L, arg);
            if (selfType == null || !c.Method.DeclaringType!.IsAssignableFrom(selfType)) return 0;
            arg++;
        }
        int given = top - arg + 1;
        // Required and LuaParams leave out self and pure out parameters, just as given leaves out
        // self. A params array lifts the upper limit.
        if (given < c.Required) return 0;
        if (given > c.LuaParams && !c.ParamArray) return 0;
        var ps = c.Parameters;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            if (p.IsOut && !p.IsIn) continue;
            // The remaining parameters have no argument. The count test above let the call
            // through, so InvokeGeneral fills them.
            if (arg > top) break;
            if (c.ParamArray && i == ps.Length - 1)
            {
                // Each remaining argument is scored against the element type, and one that does
                // not fit rules the whole candidate out.
                for (; arg <= top; arg++)
                {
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
        // With a single candidate the message can name the argument at fault, so its parameters
        // are walked in the same way as in Match. With several, only the types given are listed.
        if (g.Candidates.Count == 1)
        {
            var c = g.Candidates[0];
            int arg = first + (c.NeedsTarget ? 1 : 0);
            if (c.NeedsTarget && (first > top || lua_type(L, first) != TUSERDATA))
                return "bad self to '" + g.DisplayName + "' (" + c.Method.DeclaringType!.Name + " expected, got " + (first > top ? "no value" : TypeName(L, first)) + "; call it with ':')";
            var rt = FromState(L);
            // Counts arguments without self: in obj:F(1, "x") a misfit of "x" sits at Lua index 3
            // but is reported as #2.
            int n = 1;
            foreach (var p in c.Parameters)
            {
                if (p.IsOut && !p.IsIn) continue;
                if (arg > top) break;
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
        // A by-ref type has the type code Object, so it is unwrapped first; otherwise a ref int
        // would not be reported as a number.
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

    // ------------------------------------------------------------ delegates

    /// <summary>The delegate of type t for the Lua function at idx; the same function gives the same delegate
    /// while that delegate is alive, so adding and removing it as a handler work.</summary>
    internal Delegate GetDelegate(IntPtr L, int idx, Type t)
    {
        // Equal Lua values have equal ids, so passing the same function again finds the delegate
        // made before.
        long id = ValueId(L, idx);
        if (_delegates.TryGetValue((id, t), out var weak) && weak.TryGetTarget(out var existing)) return existing;
        // The value at idx must be a function, or the cast fails. The delegate holds the bridge
        // and the bridge holds this handle, so the Lua function stays referenced while the
        // delegate lives.
        var fn = (LuaFunctionRef)MakeRef(L, idx);
        var d = DelegateFactory.Create(t, new LuaDelegateBridge(fn));
        // Overwrites an entry whose delegate has been collected, if there was one.
        _delegates[(id, t)] = new WeakReference<Delegate>(d);
        return d;
    }

    private void PruneDelegates()
    {
        // Allocated only when a dead entry turns up, so a run that finds none creates no list.
        List<(long, Type)>? dead = null;
        foreach (var (k, w) in _delegates)
            if (!w.TryGetTarget(out _)) (dead ??= new()).Add(k);
        if (dead != null) foreach (var k in dead) _delegates.Remove(k);
    }
}

/// <summary>Compiled callers of methods and property getters (faster than reflection per call).</summary>
internal static class Invokers
{
    /// <summary>
    /// Builds a lambda that unpacks the object array into typed locals, calls the method and boxes
    /// the result. Null tells Callable.Invoke to use reflection instead.
    /// </summary>
    public static Func<object?, object?[], object?>? TryCompile(MethodBase method)
    {
        try
        {
            var ps = method.GetParameters();
            if (method.DeclaringType is { IsValueType: true } && !method.IsStatic) return null; // keep calls on the boxed struct
            // Ref structs cannot be boxed into an object array, and neither a ref struct nor a
            // by-ref result can be handed back as an object. Such methods are not compiled.
            if (ps.Any(p => (p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).IsByRefLike)) return null;
            if (method is MethodInfo { ReturnType.IsByRefLike: true } or MethodInfo { ReturnType.IsByRef: true }) return null;
            var target = Expression.Parameter(typeof(object), "target");
            var args = Expression.Parameter(typeof(object[]), "args");
            var locals = new List<ParameterExpression>();
            var body = new List<Expression>();
            var callArgs = new Expression[ps.Length];
            for (int i = 0; i < ps.Length; i++)
            {
                var pt = ps[i].ParameterType;
                var vt = pt.IsByRef ? pt.GetElementType()! : pt;
                var local = Expression.Variable(vt, "a" + i);
                locals.Add(local);
                // Each argument is unboxed into a local of its exact type. A by-ref parameter is
                // bound to that local, so the callee's write lands there.
                body.Add(Expression.Assign(local, Expression.Convert(Expression.ArrayIndex(args, Expression.Constant(i)), vt)));
                callArgs[i] = local;
            }
            Expression call = method switch
            {
                ConstructorInfo ci => Expression.New(ci, callArgs),
                MethodInfo mi when mi.IsStatic => Expression.Call(mi, callArgs),
                MethodInfo mi => Expression.Call(Expression.Convert(target, mi.DeclaringType!), mi, callArgs),
                _ => throw new NotSupportedException(),
            };
            var result = Expression.Variable(typeof(object), "result");
            locals.Add(result);
            Type rt = call.Type;
            // A void call leaves result at null, which the lambda then returns.
            body.Add(rt == typeof(void) ? call : Expression.Assign(result, Expression.Convert(call, typeof(object))));
            for (int i = 0; i < ps.Length; i++)
            {
                if (!ps[i].ParameterType.IsByRef) continue;
                // Copies the by-ref locals back into the caller's array, as reflection does.
                // InvokeGeneral reads ref and out results from there, and without this it would
                // see the values passed in.
                body.Add(Expression.Assign(Expression.ArrayAccess(args, Expression.Constant(i)), Expression.Convert(locals[i], typeof(object))));
            }
            body.Add(result);
            return Expression.Lambda<Func<object?, object?[], object?>>(Expression.Block(locals, body), target, args).Compile();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // Signatures that expression trees refuse fall back to reflection rather than failing
            // the script's call.
            return null;
        }
    }
}

/// <summary>Target of delegates made from Lua functions.</summary>
internal sealed class LuaDelegateBridge
{
    /// <summary>
    /// Holding the handle keeps it from being finalized, which would queue the release of the Lua
    /// function while the delegate can still be called.
    /// </summary>
    private readonly LuaFunctionRef _fn;

    public LuaDelegateBridge(LuaFunctionRef fn) => _fn = fn;

    /// <summary>
    /// Called by the delegates that DelegateFactory builds, with their arguments boxed. Only the
    /// first Lua result counts, and it is converted to returnType.
    /// </summary>
    public object? Invoke(object?[] args, Type returnType)
    {
        var results = _fn.Invoke(args);
        if (returnType == typeof(void)) return null;
        object? first = results is { Length: > 0 } ? results[0] : null;
        if (first != null && returnType.IsInstanceOfType(first)) return first;
        if (first != null)
        {
            try
            {
                // Convert.ChangeType does not accept nullable types, so the underlying type is
                // used; its boxed value unboxes to the nullable as well.
                var target = Nullable.GetUnderlyingType(returnType) ?? returnType;
                if (target.IsEnum) return Enum.ToObject(target, Convert.ToInt64(first, System.Globalization.CultureInfo.InvariantCulture));
                // A Lua integer arrives as long, so 5 becomes an int 5 for a callback returning
                // int. For a byte, 300 overflows, which is logged, and the default 0 is returned
                // below.
                if (first is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
                    return Convert.ChangeType(first, target, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
            {
                Log.Error("[Lua] a Lua callback returned a value that is not a " + returnType.Name);
            }
        }
        // Used when there was no result or it could not be converted. A value type must get an
        // instance here, because the compiled delegate unboxes the answer and would throw on null.
        return returnType.IsValueType ? Activator.CreateInstance(returnType) : null;
    }
}

/// <summary>
/// Makes delegates of any type that end in LuaDelegateBridge.Invoke. The expression is compiled
/// once per delegate type, and each later delegate costs one call of the kept factory.
/// </summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Shared by all runtimes, so access is locked. It holds only code for a delegate type, with no
    /// reference to a Lua function.
    /// </summary>
    private static readonly Dictionary<Type, Func<LuaDelegateBridge, Delegate>> s_factories = new();

    public static Delegate Create(Type t, LuaDelegateBridge bridge)
    {
        Func<LuaDelegateBridge, Delegate>? f;
        lock (s_factories)
        {
            // Building inside the lock means that two threads do not compile the same type twice.
            // If Build throws, nothing is stored.
            if (!s_factories.TryGetValue(t, out f)) s_factories[t] = f = Build(t);
        }
        return f(bridge);
    }

    private static Func<LuaDelegateBridge, Delegate> Build(Type t)
    {
        var invoke = t.GetMethod("Invoke") ?? throw new LuaRaiseException(t.Name + " is not a delegate type");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var bridge = Expression.Parameter(typeof(LuaDelegateBridge), "bridge");
        // Boxes each argument into one object array, so a single Invoke method serves any
        // parameter list.
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(bridge, typeof(LuaDelegateBridge).GetMethod(nameof(LuaDelegateBridge.Invoke))!,
            args, Expression.Constant(invoke.ReturnType, typeof(Type)));
        // A void delegate drops the null that Invoke returns. Otherwise the object is cast or
        // unboxed to the return type, which relies on Invoke answering a value of that type or its
        // default.
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Convert(call, invoke.ReturnType);
        var inner = Expression.Lambda(t, body, ps);
        // The outer lambda takes the bridge and returns the inner one closed over it, so the same
        // compiled code yields a separate delegate for each Lua function.
        return Expression.Lambda<Func<LuaDelegateBridge, Delegate>>(inner, bridge).Compile();
    }
}
