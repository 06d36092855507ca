/*
 * Works out where each public field of a record type lies in a packed byte image and moves records
 * to and from such bytes. Get returns the cached layout or has Build make it; Fill then assigns
 * offsets and creates one codec per field, asking Get again for nested record types. Write and
 * Read prefer the delegates that CompileBoxed produced and otherwise loop over the codecs, so both
 * ways must give the same bytes. Callers check Error before they use a layout, since a failed one
 * is cached and returned like any other.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QuendaCommon;

/// <summary>
/// The packed layout of one record type: size, alignment and one codec per field at its offset.
/// Built once per type from its public fields in declared order (pack size 8, natural alignment).
/// A type that cannot be packed keeps the first error met in <see cref="Error"/>.
/// </summary>
internal sealed partial class RecordLayout
{
    /// <summary>
    /// Upper limit for alignment. The largest scalar accepted here is 8 bytes, so the Math.Min
    /// calls in Fill do not lower any alignment at this value.
    /// </summary>
    private const int PackSize = 8;

    /// <summary>
    /// Two threads may build the same type at once; GetOrAdd keeps the first result, and both
    /// callers get that one.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, RecordLayout> s_cache = new();
    /// <summary>
    /// Types whose layout this thread is building right now, used to detect a type that contains
    /// itself. It is per thread so that two threads building the same type do not mistake each
    /// other for a cycle. An initializer would run on one thread only, so Build creates the set on
    /// demand.
    /// </summary>
    [ThreadStatic] private static HashSet<Type>? t_building;

    public Type Type { get; }
    public int Size { get; private set; }
    public int Align { get; private set; } = 1;
    public string? Error { get; private set; }
    private FieldCodec[] _fields = Array.Empty<FieldCodec>();
    /// <summary>
    /// Null when the record class has no constructor without arguments; CreateDefault then throws.
    /// This is not a layout Error, because such a record can still be moved while its object
    /// exists.
    /// </summary>
    private Func<object>? _create;
    private RecordWriter<object>? _boxedWriter;
    private RecordReader<object>? _boxedReader;

    private RecordLayout(Type type)
    {
        Type = type;
    }

    /// <summary>
    /// A nested type met again during its own build is not in the cache yet, so it reaches Build a
    /// second time and gets an Error layout there. That layout is cached, and the outer GetOrAdd
    /// then returns it too.
    /// </summary>
    public static RecordLayout Get(Type type)
    {
        if (s_cache.TryGetValue(type, out var layout))
        {
            return layout;
        }
        layout = Build(type);
        return s_cache.GetOrAdd(type, layout);
    }

    public object CreateDefault()
    {
        if (_create == null)
        {
            throw new InvalidDataException(Type.Name + " has no constructor without arguments");
        }
        return _create();
    }

    /// <summary>Writes the record's fields over the first <see cref="Size"/> bytes (gaps are left as they are).</summary>
    public void Write(object record, Span<byte> destination)
    {
        // Generated scalar stores use bare references without bounds checks, so this test is what
        // keeps them inside the destination.
        ArgumentOutOfRangeException.ThrowIfLessThan(destination.Length, Size, nameof(destination));
        if (_boxedWriter != null)
        {
            // The reference goes to the local parameter; the generated code changes the object's
            // contents and does not replace the object.
            _boxedWriter(ref record, ref MemoryMarshal.GetReference(destination));
            return;
        }
        foreach (var f in _fields)
        {
            f.Write(record, destination);
        }
    }

    /// <summary>
    /// Fills an existing record from the first Size bytes. A text field whose bytes are empty keeps
    /// its value, and an array of the right length is filled in place.
    /// </summary>
    public void Read(object record, ReadOnlySpan<byte> source)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(source.Length, Size, nameof(source));
        if (_boxedReader != null)
        {
            _boxedReader(ref record, ref MemoryMarshal.GetReference(source));
            return;
        }
        foreach (var f in _fields)
        {
            f.Read(record, source);
        }
    }

    /// <summary>
    /// Rounds up to a multiple of align by integer division: 5 with align 4 gives 8 / 4 * 4 = 8,
    /// while 8 gives 11 / 4 * 4 = 8 and stays.
    /// </summary>
    private static int RoundUp(int value, int align) => align <= 1 ? value : (value + align - 1) / align * align;

    private static RecordLayout Build(Type type)
    {
        var layout = new RecordLayout(type);
        t_building ??= new HashSet<Type>();
        // Add fails when the type is already being built further up this thread's call stack, so
        // it contains itself, directly or through other records. Returning before the try keeps
        // the outer build's entry in the set.
        if (!t_building.Add(type))
        {
            layout.Error = "not support typeof " + type.Name;
            return layout;
        }
        try
        {
            layout.Fill();
            if (layout.Error == null)
            {
                // Compiling reads the fields and Size, so it follows Fill and is skipped for a
                // failed layout.
                layout.CompileBoxed();
            }
        }
        finally
        {
            // Must also run after an exception; a type left in the set would be reported as
            // containing itself by each later build on this thread.
            t_building.Remove(type);
        }
        return layout;
    }

    /// <summary>
    /// Walks the fields with a running offset, rounding it up to each field's alignment. For byte,
    /// int, short: the byte is at 0, the int moves from 1 to 4, the short sits at 8, and the end at
    /// 10 is padded to a Size of 12. The first unsupported field sets Error and ends the loop, so
    /// the fields and Size then cover just the part before it.
    /// </summary>
    private void Fill()
    {
        _create = MakeFactory(Type);
        var codecs = new List<FieldCodec>();
        int off = 0;
        int align = 1;
        foreach (var f in Type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var ft = f.FieldType;
            string where = Type.Name + "::" + f.Name;
            if (ft == typeof(string))
            {
                if (!TryGetSize(f, out int n))
                {
                    Error = where + " GetCustomAttributes Error !";
                    break;
                }
                // Text is a run of bytes and needs no alignment; n is its size in bytes.
                codecs.Add(new TextCodec(f, off, n));
                off += n;
            }
            else if (ft.IsArray)
            {
                if (!TryGetSize(f, out int n))
                {
                    Error = where + " GetCustomAttributes Error !";
                    break;
                }
                var et = ft.GetElementType()!;
                int esz = ScalarSize(et);
                // Float is accepted as a single field but not as an array element. It is no record
                // class either, so a float array ends in the error branch below.
                if (esz > 0 && et != typeof(float))
                {
                    if (esz > 1)
                    {
                        align = Math.Max(align, esz);
                        off = RoundUp(off, Math.Min(PackSize, esz));
                    }
                    // Here n counts elements, not bytes: 3 ints take 12 bytes.
                    codecs.Add(ArrayCodec.Create(f, et, off, n, where));
                    off += n * esz;
                }
                else if (IsRecordClass(et))
                {
                    var inner = Get(et);
                    if (inner.Error != null)
                    {
                        Error = inner.Error;
                        break;
                    }
                    // An empty array of records changes neither offset nor alignment. An empty
                    // array of multi-byte scalars, handled above, still does both.
                    if (n > 0)
                    {
                        align = Math.Max(align, inner.Align);
                        off = RoundUp(off, Math.Min(inner.Align, PackSize));
                    }
                    codecs.Add(new RecordArrayCodec(f, off, n, inner, where));
                    // The inner Size already includes its tail padding, so elements lie back to
                    // back and each one stays aligned.
                    off += n * inner.Size;
                }
                else
                {
                    Error = where + " not support typeof " + ft.Name;
                    break;
                }
            }
            else if (ft.IsPrimitive)
            {
                int size = ScalarSize(ft);
                // Reached by primitives without a scalar size, such as bool, char and double.
                if (size == 0)
                {
                    Error = where + " not support typeof " + ft.Name;
                    break;
                }
                if (size > 1)
                {
                    align = Math.Max(align, size);
                    off = RoundUp(off, Math.Min(PackSize, size));
                }
                codecs.Add(ScalarCodec.Create(f, off));
                off += size;
            }
            else if (ft.IsValueType)
            {
                // Enums and nested structs end here, since neither is primitive; a nested record
                // has to be a class.
                Error = where + " not support typeof " + ft.Name;
                break;
            }
            else if (IsRecordClass(ft))
            {
                var inner = Get(ft);
                if (inner.Error != null)
                {
                    Error = inner.Error;
                    break;
                }
                // A nested record passes its strictest field alignment on to its owner, so a long
                // inside it makes the owner align to 8 as well.
                align = Math.Max(align, inner.Align);
                off = RoundUp(off, Math.Min(inner.Align, PackSize));
                codecs.Add(new RecordCodec(f, off, inner));
                off += inner.Size;
            }
            else
            {
                // Left over are types such as interfaces, abstract classes and delegates. This
                // message names the record type, not the field.
                Error = "not support typeof " + Type.Name;
                break;
            }
        }
        _fields = codecs.ToArray();
        Align = align;
        // Padding at the end lets records follow each other in an array without breaking
        // alignment.
        Size = RoundUp(off, Math.Min(align, PackSize));
    }

    /// <summary>
    /// Strings, arrays and delegates are classes to reflection too, so they have to be excluded by
    /// hand.
    /// </summary>
    private static bool IsRecordClass(Type t) =>
        t.IsClass && !t.IsAbstract && t != typeof(string) && !t.IsArray && !typeof(Delegate).IsAssignableFrom(t);

    /// <summary>
    /// Takes the size from the field's attribute. A missing attribute, a negative size or an
    /// attribute that throws while being created gives false; 0 is valid and makes a field without
    /// bytes.
    /// </summary>
    private static bool TryGetSize(FieldInfo f, out int size)
    {
        size = 0;
        object[] attrs;
        try
        {
            attrs = f.GetCustomAttributes(typeof(MyAttribute), false);
        }
        catch (Exception)
        {
            return false;
        }
        if (attrs.Length == 0 || attrs[0] is not MyAttribute my || my.SizeConst < 0)
        {
            return false;
        }
        size = my.SizeConst;
        return true;
    }

    /// <summary>
    /// Doubles as the test for supported scalars: 0 means the type is not one of them.
    /// </summary>
    internal static int ScalarSize(Type t)
    {
        if (t == typeof(byte) || t == typeof(sbyte)) return 1;
        if (t == typeof(short) || t == typeof(ushort)) return 2;
        if (t == typeof(int) || t == typeof(uint) || t == typeof(float)) return 4;
        if (t == typeof(long) || t == typeof(ulong)) return 8;
        return 0;
    }

    /// <summary>
    /// Returns a creator of default records, or null for a class without a parameterless
    /// constructor. A struct comes as a zeroed box, with no constructor run.
    /// </summary>
    private static Func<object>? MakeFactory(Type t)
    {
        if (t.IsValueType)
        {
            return () => RuntimeHelpers.GetUninitializedObject(t);
        }
        var ctor = t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
        if (ctor == null)
        {
            return null;
        }
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            // Without dynamic code the constructor runs through reflection, which wraps its
            // exceptions in TargetInvocationException; the generated version lets them through as
            // they are.
            return () => ctor.Invoke(null);
        }
        var dm = new DynamicMethod("new_" + t.Name, typeof(object), Type.EmptyTypes, typeof(RecordLayout).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object>>();
    }

    // ---- typed field access without boxing ----

    internal static Func<object, TField> Getter<TField>(FieldInfo f)
    {
        // The reflection fallback gives the same result but boxes value-type fields.
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            return o => (TField)f.GetValue(o)!;
        }
        var owner = f.DeclaringType!;
        var dm = new DynamicMethod("get_" + f.Name, typeof(TField), new[] { typeof(object) }, typeof(RecordLayout).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        // The declaring type may be a base class of the record, which the cast accepts. For a
        // struct, Unbox gives the address in the box that Ldfld reads from.
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, f);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<object, TField>>();
    }

    /// <summary>Sets a field of a class instance or, in place, of a boxed struct.</summary>
    internal static Action<object, TField> Setter<TField>(FieldInfo f)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            return (o, v) => f.SetValue(o, v);
        }
        var owner = f.DeclaringType!;
        var dm = new DynamicMethod("set_" + f.Name, null, new[] { typeof(object), typeof(TField) }, typeof(RecordLayout).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_1);
        // Record and record-array codecs use object and Array as TField, wider than the real field
        // type, so the value is cast before the store. String and scalar-array codecs use the
        // exact type and skip this.
        if (!typeof(TField).IsValueType && typeof(TField) != f.FieldType)
        {
            il.Emit(OpCodes.Castclass, f.FieldType);
        }
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<object, TField>>();
    }

    // ---- field codecs ----

    internal abstract class FieldCodec
    {
        /// <summary>
        /// Counted from the start of the record that owns the field, so spans given to a codec
        /// begin at that record, whatever it is nested in.
        /// </summary>
        internal readonly int Offset;
        internal readonly FieldInfo Field;

        protected FieldCodec(FieldInfo field, int offset)
        {
            Field = field;
            Offset = offset;
        }

        /// <summary>A single number stored at its offset.</summary>
        internal virtual bool IsScalar => false;

        /// <summary>
        /// The destination starts at the record's first byte and spans at least the layout's Size;
        /// a codec touches just its own slice.
        /// </summary>
        public abstract void Write(object record, Span<byte> destination);
        public abstract void Read(object record, ReadOnlySpan<byte> source);
    }

    /// <summary>A field codec with typed accessors of its field.</summary>
    internal abstract class FieldCodec<TField> : FieldCodec
    {
        protected readonly Func<object, TField> Get;
        protected readonly Action<object, TField> Set;
        protected FieldCodec(FieldInfo f, int offset) : base(f, offset)
        {
            // The accessors are built once here, so later reads and writes of the record need no
            // field lookup.
            Get = Getter<TField>(f);
            Set = Setter<TField>(f);
        }
    }

    private static class ScalarCodec
    {
        public static FieldCodec Create(FieldInfo f, int offset)
        {
            var t = f.FieldType;
            var codecType = typeof(ScalarCodec<>).MakeGenericType(t);
            // The element type is known at run time only, so the codec is created through
            // reflection. Its constructor must stay public with the parameters in this order, or
            // this call fails at run time.
            return (FieldCodec)Activator.CreateInstance(codecType, f, offset)!;
        }
    }

    private sealed class ScalarCodec<T> : FieldCodec<T> where T : unmanaged
    {
        public ScalarCodec(FieldInfo f, int offset) : base(f, offset)
        {
        }

        internal override bool IsScalar => true;

        public override void Write(object record, Span<byte> destination)
        {
            T v = Get(record);
            var dst = destination.Slice(Offset, Unsafe.SizeOf<T>());
            MemoryMarshal.Write(dst, in v);
            // The packed form is little-endian: the int 1 is stored as 01 00 00 00, so a
            // big-endian machine turns the bytes around.
            if (!BitConverter.IsLittleEndian)
            {
                dst.Reverse();
            }
        }

        public override void Read(object record, ReadOnlySpan<byte> source)
        {
            var src = source.Slice(Offset, Unsafe.SizeOf<T>());
            T v;
            if (BitConverter.IsLittleEndian)
            {
                v = MemoryMarshal.Read<T>(src);
            }
            else
            {
                // The source is read-only, so the bytes are reversed in a copy; 8 bytes hold the
                // largest scalar.
                Span<byte> tmp = stackalloc byte[8];
                src.CopyTo(tmp);
                tmp[..src.Length].Reverse();
                v = MemoryMarshal.Read<T>(tmp);
            }
            Set(record, v);
        }
    }

    private sealed class TextCodec : FieldCodec<string?>
    {
        internal readonly int Length;
        public TextCodec(FieldInfo f, int offset, int size) : base(f, offset)
        {
            Length = size;
        }

        public override void Write(object record, Span<byte> destination) =>
            XConvert.EncodeText(Get(record), destination.Slice(Offset, Length));

        public override void Read(object record, ReadOnlySpan<byte> source)
        {
            string text = XConvert.DecodeText(source.Slice(Offset, Length));
            // Same rule as in the generated walk: empty bytes leave the field's value alone, so
            // defaults set by the record's constructor survive.
            if (text.Length > 0)
            {
                Set(record, text);
            }
        }
    }

    private static class ArrayCodec
    {
        public static FieldCodec Create(FieldInfo f, Type elementType, int offset, int count, string where)
        {
            var codecType = typeof(ArrayCodec<>).MakeGenericType(elementType);
            return (FieldCodec)Activator.CreateInstance(codecType, f, offset, count, where)!;
        }
    }

    private sealed class ArrayCodec<T> : FieldCodec<T[]?> where T : unmanaged
    {
        private readonly int _count;
        private readonly string _mismatch;
        public ArrayCodec(FieldInfo f, int offset, int count, string where) : base(f, offset)
        {
            _count = count;
            _mismatch = where + " not match array length !";
        }

        public override void Write(object record, Span<byte> destination)
        {
            var arr = Get(record);
            if (arr == null)
            {
                // Nothing is written for a null array, so the zeros depend on the caller having
                // passed a cleared buffer.
                return; // zeros already there
            }
            if (arr.Length != _count)
            {
                // A wrong length is refused rather than cut or padded; the message names the
                // record type and field.
                throw new InvalidDataException(_mismatch);
            }
            var dst = destination.Slice(Offset, _count * Unsafe.SizeOf<T>());
            MemoryMarshal.AsBytes(arr.AsSpan()).CopyTo(dst);
            if (!BitConverter.IsLittleEndian)
            {
                ReverseEach(dst);
            }
        }

        public override void Read(object record, ReadOnlySpan<byte> source)
        {
            var arr = Get(record);
            if (arr == null)
            {
                // An existing array is filled in place, so other holders of it see the new values;
                // a new one is made only for a null field.
                arr = new T[_count];
            }
            else if (arr.Length != _count)
            {
                throw new InvalidDataException(_mismatch);
            }
            var dstBytes = MemoryMarshal.AsBytes(arr.AsSpan());
            source.Slice(Offset, dstBytes.Length).CopyTo(dstBytes);
            if (!BitConverter.IsLittleEndian)
            {
                ReverseEach(dstBytes);
            }
            Set(record, arr);
        }

        /// <summary>
        /// Swaps the bytes inside each element and keeps the element order: with ints, bytes 0 to 3
        /// and 4 to 7 are reversed separately.
        /// </summary>
        private static void ReverseEach(Span<byte> bytes)
        {
            int size = Unsafe.SizeOf<T>();
            for (int i = 0; i + size <= bytes.Length; i += size)
            {
                bytes.Slice(i, size).Reverse();
            }
        }
    }

    private sealed class RecordCodec : FieldCodec<object?>
    {
        internal readonly RecordLayout Inner;
        public RecordCodec(FieldInfo f, int offset, RecordLayout inner) : base(f, offset)
        {
            Inner = inner;
        }

        public override void Write(object record, Span<byte> destination)
        {
            // A null field is written as a freshly made default record, which is not stored in the
            // owner. The generated walk does the same.
            var value = Get(record) ?? Inner.CreateDefault();
            Inner.Write(value, destination.Slice(Offset, Inner.Size));
        }

        public override void Read(object record, ReadOnlySpan<byte> source)
        {
            var value = Get(record) ?? Inner.CreateDefault();
            Inner.Read(value, source.Slice(Offset, Inner.Size));
            // Needed when the nested object was just created; otherwise it stores the same
            // reference again.
            Set(record, value);
        }
    }

    private sealed class RecordArrayCodec : FieldCodec<Array?>
    {
        private readonly int _count;
        private readonly RecordLayout _inner;
        private readonly string _mismatch;
        public RecordArrayCodec(FieldInfo f, int offset, int count, RecordLayout inner, string where) : base(f, offset)
        {
            _count = count;
            _inner = inner;
            _mismatch = where + " not match array length !";
        }

        public override void Write(object record, Span<byte> destination)
        {
            var arr = Get(record);
            if (arr != null && arr.Length != _count)
            {
                throw new InvalidDataException(_mismatch);
            }
            // Unlike a null array of scalars, a null array or element here is written out as
            // default records, so it yields whatever values their constructor sets.
            for (int i = 0; i < _count; i++)
            {
                var element = arr?.GetValue(i) ?? _inner.CreateDefault();
                // With Offset 16 and an inner size of 12, element 2 starts at 16 + 2 * 12 = 40.
                _inner.Write(element, destination.Slice(Offset + i * _inner.Size, _inner.Size));
            }
        }

        public override void Read(object record, ReadOnlySpan<byte> source)
        {
            var arr = Get(record);
            if (arr == null)
            {
                arr = Array.CreateInstance(_inner.Type, _count);
            }
            else if (arr.Length != _count)
            {
                throw new InvalidDataException(_mismatch);
            }
            for (int i = 0; i < _count; i++)
            {
                var element = arr.GetValue(i) ?? _inner.CreateDefault();
                _inner.Read(element, source.Slice(Offset + i * _inner.Size, _inner.Size));
                // Puts back an element that was null and has just been created.
                arr.SetValue(element, i);
            }
            Set(record, arr);
        }
    }
}
