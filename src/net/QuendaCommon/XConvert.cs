using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace QuendaCommon;

/// <summary>
/// Packs message records into the little-endian, naturally aligned byte layout the servers read
/// as C structures, and back. A record is its public fields in declared order; texts and arrays
/// have the fixed size given by <see cref="MyAttribute"/>. The layout of each record type is
/// worked out once and cached; every call after that only copies values.
/// Stateless and safe to call from any thread.
/// </summary>
public static class XConvert
{
    /// <summary>
    /// The packed bytes of a record, or the array itself when <paramref name="o"/> is a byte array.
    /// Null when the record packs to nothing or cannot be packed (the reason is logged): a record
    /// that fails part-way is never handed out half written.
    /// </summary>
    public static byte[]? ToByte(object? o)
    {
        if (o == null)
        {
            return null;
        }
        if (o is byte[] bytes)
        {
            return bytes;
        }
        var layout = RecordLayout.Get(o.GetType());
        if (layout.Error != null)
        {
            Log.Error(layout.Error);
            return null;
        }
        if (layout.Size == 0)
        {
            return null;
        }
        var result = new byte[layout.Size];
        return ToByte(o, result) < 0 ? null : result;
    }

    /// <summary>Packs a record into <paramref name="destination"/>; returns the bytes written, or -1 (logged).</summary>
    public static int ToByte(object o, Span<byte> destination)
    {
        ArgumentNullException.ThrowIfNull(o);
        var layout = RecordLayout.Get(o.GetType());
        if (layout.Error != null)
        {
            Log.Error(layout.Error);
            return -1;
        }
        if (destination.Length < layout.Size)
        {
            Log.Error(layout.Type.Name + " needs " + layout.Size + " bytes, destination has " + destination.Length);
            return -1;
        }
        var target = destination[..layout.Size];
        target.Clear();
        try
        {
            layout.Write(o, target);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return -1;
        }
        return layout.Size;
    }

    /// <summary>
    /// <see cref="ToByte(object)"/> for a record of a known type: a struct record is packed without
    /// being boxed. A byte array is returned as it is.
    /// </summary>
    public static byte[]? ToByte<T>(in T record)
    {
        if (typeof(T) == typeof(byte[]))
        {
            return (byte[]?)(object?)record;
        }
        if (!typeof(T).IsValueType && (record is null || record.GetType() != typeof(T)))
        {
            return ToByte((object?)record);
        }
        var layout = Typed<T>.Layout;
        if (layout.Error != null)
        {
            Log.Error(layout.Error);
            return null;
        }
        if (layout.Size == 0)
        {
            return null;
        }
        var result = new byte[layout.Size];
        return ToByte(in record, result) < 0 ? null : result;
    }

    /// <summary>
    /// Packs a record of a known type into <paramref name="destination"/> without allocating;
    /// returns the bytes written, or -1 (logged).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToByte<T>(in T record, Span<byte> destination)
    {
        // A header whose memory is its bytes is stored whole.
        if (Typed<T>.CopyOut && destination.Length >= Typed<T>.Size)
        {
            Unsafe.WriteUnaligned(ref MemoryMarshal.GetReference(destination), record);
            return Typed<T>.Size;
        }
        return PackInto(in record, destination);
    }

    private static int PackInto<T>(in T record, Span<byte> destination)
    {
        if (!typeof(T).IsValueType && (record is null || record.GetType() != typeof(T)))
        {
            return ToByte((object)record!, destination);
        }
        var layout = Typed<T>.Layout;
        if (layout.Error != null)
        {
            Log.Error(layout.Error);
            return -1;
        }
        if (destination.Length < layout.Size)
        {
            Log.Error(layout.Type.Name + " needs " + layout.Size + " bytes, destination has " + destination.Length);
            return -1;
        }
        var target = destination[..layout.Size];
        try
        {
            Typed<T>.Write(in record, target);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return -1;
        }
        return layout.Size;
    }

    /// <summary>Length of the packed default record of <typeparamref name="T"/>.</summary>
    public static int GetObjectSize<T>()
    {
        var layout = Typed<T>.Layout;
        return layout.Error != null ? 0 : layout.Size;
    }

    public static T ToObject<T>(byte[] buffer)
    {
        int offset = 0;
        return ToObject<T>(buffer, ref offset);
    }

    /// <summary>
    /// Reads a <typeparamref name="T"/> from <paramref name="buffer"/> at <paramref name="unAlignOffset"/>
    /// (alignments count from there) and advances the offset by the record's length.
    /// Throws <see cref="InvalidDataException"/> for a malformed record or a short buffer.
    /// </summary>
    public static T ToObject<T>(byte[] buffer, ref int unAlignOffset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var value = ToObject<T>(buffer.AsSpan(), unAlignOffset, out int used);
        unAlignOffset += used;
        return value;
    }

    /// <summary>Span form of <see cref="ToObject{T}(byte[], ref int)"/>; <paramref name="used"/> is the record's length.</summary>
    public static T ToObject<T>(ReadOnlySpan<byte> buffer, int offset, out int used)
    {
        var layout = Typed<T>.Layout;
        if (layout.Error != null)
        {
            throw new InvalidDataException(layout.Error);
        }
        if (offset < 0 || offset > buffer.Length || buffer.Length - offset < layout.Size)
        {
            throw new InvalidDataException(typeof(T).Name + " needs " + layout.Size + " bytes at offset " + offset +
                                           ", buffer holds " + buffer.Length);
        }
        T value = typeof(T).IsValueType ? default! : (T)layout.CreateDefault();
        Typed<T>.Read(ref value, buffer.Slice(offset, layout.Size));
        used = layout.Size;
        return value;
    }

    /// <summary>
    /// Reads a <typeparamref name="T"/> from the start of <paramref name="buffer"/> into
    /// <paramref name="record"/> (a missing class record is made first), field by field as
    /// <see cref="ToObject{T}(byte[], ref int)"/> fills a new one; a text whose bytes spell the
    /// field's current text keeps that string. Answers the record's length. Throws
    /// <see cref="InvalidDataException"/> for a malformed record or a short buffer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToObject<T>(ReadOnlySpan<byte> buffer, ref T record)
    {
        if (Typed<T>.CopyIn && buffer.Length >= Typed<T>.Size)
        {
            record = Unsafe.ReadUnaligned<T>(ref MemoryMarshal.GetReference(buffer));
            return Typed<T>.Size;
        }
        return ReadInto(buffer, ref record);
    }

    private static int ReadInto<T>(ReadOnlySpan<byte> buffer, ref T record)
    {
        var layout = Typed<T>.Layout;
        if (layout.Error != null)
        {
            throw new InvalidDataException(layout.Error);
        }
        if (buffer.Length < layout.Size)
        {
            throw new InvalidDataException(typeof(T).Name + " needs " + layout.Size + " bytes, buffer holds " + buffer.Length);
        }
        if (!typeof(T).IsValueType && record is null)
        {
            record = (T)layout.CreateDefault();
        }
        Typed<T>.Read(ref record, buffer[..layout.Size]);
        return layout.Size;
    }

    /// <summary>The record type's alignment (largest natural alignment of its fields).</summary>
    internal static int GetAlignSize(Type t)
    {
        var layout = RecordLayout.Get(t);
        if (layout.Error != null)
        {
            Log.Error(layout.Error);
        }
        return layout.Align;
    }

    /// <summary>A fixed-size text field: UTF-8 up to the first zero byte (bad sequences become U+FFFD).</summary>
    internal static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        int end = bytes.IndexOf((byte)0);
        if (end >= 0)
        {
            bytes = bytes[..end];
        }
        return bytes.Length == 0 ? string.Empty : Encoding.UTF8.GetString(bytes);
    }

    internal static void EncodeText(string? text, Span<byte> destination)
    {
        if (string.IsNullOrEmpty(text) || destination.Length == 0)
        {
            return;
        }
        var utf8 = Encoding.UTF8;
        if (utf8.GetMaxByteCount(text.Length) <= destination.Length || utf8.GetByteCount(text) <= destination.Length)
        {
            utf8.GetBytes(text, destination);
            return;
        }
        // Longer than the field: cut after the field's size, even inside a character.
        byte[] all = utf8.GetBytes(text);
        all.AsSpan(0, destination.Length).CopyTo(destination);
    }
    /// <summary>
    /// The layout of one record type with its generated field walks, found once per type. A struct
    /// whose memory already is its packed bytes is copied whole.
    /// </summary>
    private static class Typed<T>
    {
        public static readonly RecordLayout Layout = RecordLayout.Get(typeof(T));
        public static readonly bool CopyIn = Layout.MatchesMemoryOf<T>();
        public static readonly bool CopyOut = CopyIn && Layout.IsFlat(out bool gapless) && gapless;
        public static readonly int Size = Layout.Error == null ? Layout.Size : 0;
        private static readonly RecordWriter<T>? s_writer = CopyOut ? null : Layout.CompileWriter<T>();
        private static readonly RecordReader<T>? s_reader = CopyIn ? null : Layout.CompileReader<T>();

        /// <summary>Writes every byte of <paramref name="destination"/> (exactly the record's size).</summary>
        public static void Write(in T record, Span<byte> destination)
        {
            if (CopyOut)
            {
                Unsafe.WriteUnaligned(ref MemoryMarshal.GetReference(destination), record);
                return;
            }
            destination.Clear();
            if (s_writer != null)
            {
                s_writer(ref Unsafe.AsRef(in record), ref MemoryMarshal.GetReference(destination));
            }
            else
            {
                Layout.Write(record!, destination);
            }
        }

        /// <summary>Fills the record from <paramref name="source"/> (exactly the record's size).</summary>
        public static void Read(ref T record, ReadOnlySpan<byte> source)
        {
            if (CopyIn)
            {
                record = Unsafe.ReadUnaligned<T>(ref MemoryMarshal.GetReference(source));
                return;
            }
            if (s_reader != null)
            {
                s_reader(ref record, ref MemoryMarshal.GetReference(source));
                return;
            }
            object boxed = record!;
            Layout.Read(boxed, source);
            record = (T)boxed;
        }
    }
}
