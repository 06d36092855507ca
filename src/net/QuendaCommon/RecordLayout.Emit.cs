/*
 * Turns a packed layout into generated IL that moves a record to or from raw bytes, with no codec
 * call for a scalar field. Compile creates one DynamicMethod per direction, and EmitWalk fills it
 * field by field, recursing into nested records. Array fields are not inlined: their codecs are
 * gathered in a list during the walk and bound to the finished delegate as its hidden first
 * argument. A null result sends the caller back to the codec walk. The fields and size must be
 * final before anything is compiled.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace QuendaCommon;

internal delegate void RecordWriter<T>(ref T record, ref byte destination);

internal delegate void RecordReader<T>(ref T record, ref byte source);

/// <summary>
/// One straight-line method per record type and direction: every scalar is stored or loaded at
/// its offset, texts go through one helper call, nested records are walked inline, arrays call
/// their field codec. Only built on little-endian machines that can run generated code; records
/// it cannot handle keep the codec walk.
/// </summary>
internal sealed partial class RecordLayout
{
    /// <summary>All fields are scalars; <paramref name="gapless"/> when they fill every byte of the record.</summary>
    internal bool IsFlat(out bool gapless)
    {
        // Adds up the field sizes and compares them with the padded size. A byte followed by an
        // int sums to 5 while Size is 8, so that record is flat but not gapless; a record without
        // fields sums to 0 and counts as gapless.
        int bytes = 0;
        foreach (var f in _fields)
        {
            if (f.IsScalar)
            {
                bytes += ScalarSize(f.Field.FieldType);
                continue;
            }
            gapless = false;
            return false;
        }
        gapless = bytes == Size;
        return true;
    }

    /// <summary>Whether the fields sit in memory exactly at their packed offsets (a blittable struct of the record's size).</summary>
    internal bool MatchesMemoryOf<T>()
    {
        // The cheap conditions come first. Equal size alone proves nothing, since a struct may
        // place its fields in another order, so the offsets are compared one by one below.
        if (!BitConverter.IsLittleEndian || !typeof(T).IsValueType || RuntimeHelpers.IsReferenceOrContainsReferences<T>() ||
            Error != null || Unsafe.SizeOf<T>() != Size || !IsFlat(out _))
        {
            return false;
        }
        try
        {
            foreach (var f in _fields)
            {
                if ((int)Marshal.OffsetOf(typeof(T), f.Field.Name) != f.Offset)
                {
                    return false;
                }
            }
        }
        catch (ArgumentException)
        {
            // Marshal.OffsetOf throws this for a type it cannot lay out; such a type counts as not
            // matching.
            return false;
        }
        return true;
    }

    /// <summary>
    /// T is this layout's own record type, or object: Compile takes the argument type from T but
    /// the fields from this layout.
    /// </summary>
    internal RecordWriter<T>? CompileWriter<T>() => (RecordWriter<T>?)Compile(typeof(T), typeof(RecordWriter<T>), write: true);

    internal RecordReader<T>? CompileReader<T>() => (RecordReader<T>?)Compile(typeof(T), typeof(RecordReader<T>), write: false);

    // The walks over a record handed in as an object (a struct is read into its box in place).
    private void CompileBoxed()
    {
        _boxedWriter = (RecordWriter<object>?)Compile(typeof(object), typeof(RecordWriter<object>), write: true);
        _boxedReader = (RecordReader<object>?)Compile(typeof(object), typeof(RecordReader<object>), write: false);
    }

    /// <param name="t">The record type, or object for a walk over a record passed as an object.</param>
    private Delegate? Compile(Type t, Type delegateType, bool write)
    {
        // Noted before t is replaced by the real record type: from here on t decides between
        // struct and class, while boxed decides the signature.
        bool boxed = t == typeof(object);
        if (boxed)
        {
            t = Type;
        }
        if (!BitConverter.IsLittleEndian || !RuntimeFeature.IsDynamicCodeSupported || Error != null)
        {
            return null;
        }
        // A struct is walked through its address; codecs of arrays need the record as an object, so
        // structs with such fields keep the codec walk.
        if (t.IsValueType && !IsFlat(out _))
        {
            return null;
        }
        // Array codecs in the order their calls are emitted; each call finds its codec by its
        // index here.
        var calls = new List<FieldCodec>();
        // Argument 0 is the codec array, 1 the record by reference and 2 the first data byte. The
        // last argument skips visibility checks, so the code may use private nested types and
        // non-public constructors.
        var dm = new DynamicMethod((write ? "write_" : "read_") + t.Name, null,
            new[] { typeof(FieldCodec[]), (boxed ? typeof(object) : t).MakeByRefType(), typeof(byte).MakeByRefType() },
            typeof(RecordLayout).Module, true);
        var il = dm.GetILGenerator();
        Action loadRecord;
        if (boxed)
        {
            var local = il.DeclareLocal(t.IsValueType ? t.MakeByRefType() : t);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldind_Ref);
            // Unbox yields the address inside the box, so a read changes the caller's boxed struct
            // itself; a class needs just the cast.
            il.Emit(t.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, t);
            il.Emit(OpCodes.Stloc, local);
            loadRecord = () => il.Emit(OpCodes.Ldloc, local);
        }
        else if (t.IsValueType)
        {
            loadRecord = () => il.Emit(OpCodes.Ldarg_1);
        }
        else
        {
            var local = il.DeclareLocal(t);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldind_Ref);
            il.Emit(OpCodes.Stloc, local);
            loadRecord = () => il.Emit(OpCodes.Ldloc, local);
        }
        if (!EmitWalk(il, this, loadRecord, 0, write, calls))
        {
            return null;
        }
        il.Emit(OpCodes.Ret);
        // Binding the array closes over argument 0 and leaves the two by-reference parameters of
        // the delegate type. It is copied after the walk, when the list is complete.
        return dm.CreateDelegate(delegateType, calls.ToArray());
    }

    /// <summary>
    /// Emits the code for one layout whose record starts baseOffset bytes into the data. The
    /// loadRecord action emits the push of that record, or of its address for a struct. The
    /// recursion ends because a type that contains itself gets an Error when its layout is built,
    /// and Compile refuses such a layout.
    /// </summary>
    private static bool EmitWalk(ILGenerator il, RecordLayout layout, Action loadRecord, int baseOffset, bool write, List<FieldCodec> calls)
    {
        foreach (var codec in layout._fields)
        {
            // Offsets count from their own record: a field at 4 inside a nested record at 8 lies
            // at 12.
            int at = baseOffset + codec.Offset;
            switch (codec)
            {
                case TextCodec text:
                    if (write)
                    {
                        loadRecord();
                        il.Emit(OpCodes.Ldfld, text.Field);
                        EmitAddress(il, at);
                        il.Emit(OpCodes.Ldc_I4, text.Length);
                        il.Emit(OpCodes.Call, s_encodeText);
                    }
                    else
                    {
                        // Pushed twice: the lower copy is the target of the final Stfld, the upper
                        // one is used up by Ldfld to fetch the current text.
                        loadRecord();
                        loadRecord();
                        il.Emit(OpCodes.Ldfld, text.Field);
                        EmitAddress(il, at);
                        il.Emit(OpCodes.Ldc_I4, text.Length);
                        il.Emit(OpCodes.Call, s_decodeText);
                        il.Emit(OpCodes.Stfld, text.Field);
                    }
                    break;
                case RecordCodec nested:
                {
                    var ctor = nested.Inner.Type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
                    if (ctor == null)
                    {
                        // Without this constructor no default can be emitted. The whole method is
                        // given up, and the codec walk then fails only if the nested field is
                        // really null.
                        return false;
                    }
                    // A missing nested record is written (or read into) as a default one.
                    var inner = il.DeclareLocal(nested.Inner.Type);
                    var present = il.DefineLabel();
                    loadRecord();
                    il.Emit(OpCodes.Ldfld, nested.Field);
                    // Dup keeps a second reference for the test. A null is popped and replaced by
                    // a new object, so both paths reach the label with one reference on the stack.
                    il.Emit(OpCodes.Dup);
                    il.Emit(OpCodes.Brtrue, present);
                    il.Emit(OpCodes.Pop);
                    il.Emit(OpCodes.Newobj, ctor);
                    il.MarkLabel(present);
                    il.Emit(OpCodes.Stloc, inner);
                    if (!write)
                    {
                        // The object may have just been created, so reading stores it back;
                        // writing leaves a null field null.
                        loadRecord();
                        il.Emit(OpCodes.Ldloc, inner);
                        il.Emit(OpCodes.Stfld, nested.Field);
                    }
                    if (!EmitWalk(il, nested.Inner, () => il.Emit(OpCodes.Ldloc, inner), at, write, calls))
                    {
                        return false;
                    }
                    break;
                }
                default:
                    if (codec.IsScalar)
                    {
                        var field = codec.Field;
                        if (write)
                        {
                            EmitAddress(il, at);
                            loadRecord();
                            il.Emit(OpCodes.Ldfld, field);
                            // The data may start at any address, so even a field at an aligned
                            // offset can be misaligned in memory; the prefix allows for that.
                            il.Emit(OpCodes.Unaligned, (byte)1);
                            il.Emit(StoreOf(field.FieldType));
                        }
                        else
                        {
                            loadRecord();
                            EmitAddress(il, at);
                            il.Emit(OpCodes.Unaligned, (byte)1);
                            il.Emit(LoadOf(field.FieldType));
                            il.Emit(OpCodes.Stfld, field);
                        }
                        break;
                    }
                    // Arrays: the field codec, over this record's own bytes.
                    il.Emit(OpCodes.Ldarg_0);
                    // Read before the codec is added below, so the count is the slot the codec
                    // will take.
                    il.Emit(OpCodes.Ldc_I4, calls.Count);
                    il.Emit(OpCodes.Ldelem_Ref);
                    loadRecord();
                    // The codec adds its own Offset, so its span starts at the record and not at
                    // the field; passing the field's address would count the offset twice.
                    EmitAddress(il, baseOffset);
                    il.Emit(OpCodes.Ldc_I4, layout.Size);
                    il.Emit(OpCodes.Call, write ? s_createSpan : s_createReadOnlySpan);
                    il.Emit(OpCodes.Callvirt, write ? s_codecWrite : s_codecRead);
                    calls.Add(codec);
                    break;
            }
        }
        return true;
    }

    private static void EmitAddress(ILGenerator il, int offset)
    {
        il.Emit(OpCodes.Ldarg_2);
        if (offset != 0)
        {
            il.Emit(OpCodes.Ldc_I4, offset);
            il.Emit(OpCodes.Conv_I);
            il.Emit(OpCodes.Add);
        }
    }

    /// <summary>
    /// Integer stores depend on width alone, as signed and unsigned values of one size share their
    /// bits. Float has the size of int but needs its own opcode, so it is tested first.
    /// </summary>
    private static OpCode StoreOf(Type t) =>
        t == typeof(float) ? OpCodes.Stind_R4 : ScalarSize(t) switch { 1 => OpCodes.Stind_I1, 2 => OpCodes.Stind_I2, 4 => OpCodes.Stind_I4, _ => OpCodes.Stind_I8 };

    /// <summary>
    /// Small loads widen to 32 bits on the stack: the byte 0xFF arrives as 255 for byte and as -1
    /// for sbyte. Long and ulong share the last line, as 64 bits need no widening.
    /// </summary>
    private static OpCode LoadOf(Type t)
    {
        if (t == typeof(float)) return OpCodes.Ldind_R4;
        if (t == typeof(byte)) return OpCodes.Ldind_U1;
        if (t == typeof(sbyte)) return OpCodes.Ldind_I1;
        if (t == typeof(ushort)) return OpCodes.Ldind_U2;
        if (t == typeof(short)) return OpCodes.Ldind_I2;
        if (t == typeof(uint)) return OpCodes.Ldind_U4;
        if (t == typeof(int)) return OpCodes.Ldind_I4;
        return OpCodes.Ldind_I8;
    }

    /// <summary>
    /// Found by name, so these methods must keep a single overload; a second one would make
    /// GetMethod throw.
    /// </summary>
    private static readonly MethodInfo s_encodeText = typeof(RecordLayout).GetMethod(nameof(EncodeTextAt), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_decodeText = typeof(RecordLayout).GetMethod(nameof(DecodeTextOver), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_createSpan = typeof(MemoryMarshal).GetMethod(nameof(MemoryMarshal.CreateSpan))!.MakeGenericMethod(typeof(byte));
    private static readonly MethodInfo s_createReadOnlySpan = typeof(MemoryMarshal).GetMethod(nameof(MemoryMarshal.CreateReadOnlySpan))!.MakeGenericMethod(typeof(byte));
    /// <summary>
    /// Taken from the abstract base, so Callvirt reaches the override of the codec at hand.
    /// </summary>
    private static readonly MethodInfo s_codecWrite = typeof(FieldCodec).GetMethod(nameof(FieldCodec.Write))!;
    private static readonly MethodInfo s_codecRead = typeof(FieldCodec).GetMethod(nameof(FieldCodec.Read))!;

    private static void EncodeTextAt(string? text, ref byte destination, int size) =>
        XConvert.EncodeText(text, MemoryMarshal.CreateSpan(ref destination, size));

    /// <summary>
    /// The text field read over <paramref name="current"/>: kept when the bytes are empty (the
    /// record's own value stays) or spell the same text (so reading a record again makes no string).
    /// </summary>
    private static string? DecodeTextOver(string? current, ref byte source, int size)
    {
        ReadOnlySpan<byte> bytes = MemoryMarshal.CreateReadOnlySpan(ref source, size);
        // Text ends at its first zero byte; without one it fills the whole field.
        int end = bytes.IndexOf((byte)0);
        if (end >= 0)
        {
            bytes = bytes[..end];
        }
        if (bytes.Length == 0)
        {
            return current;
        }
        // With no current text there is nothing to compare, and the limit keeps the stack buffer
        // at 257 chars or fewer.
        if (current == null || bytes.Length > 256)
        {
            return Encoding.UTF8.GetString(bytes);
        }
        // UTF-8 never decodes to more UTF-16 units than it has bytes.
        Span<char> chars = stackalloc char[bytes.Length + 1];
        int n = Encoding.UTF8.GetChars(bytes, chars);
        return current.AsSpan().SequenceEqual(chars[..n]) ? current : new string(chars[..n]);
    }
}
