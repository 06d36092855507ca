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
        try
        {
            layout.Write(o, result);
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return null;
        }
        return result;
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

    /// <summary>Length of the packed default record of <typeparamref name="T"/>.</summary>
    public static int GetObjectSize<T>()
    {
        var layout = RecordLayout.Get(typeof(T));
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
        var layout = RecordLayout.Get(typeof(T));
        if (layout.Error != null)
        {
            throw new InvalidDataException(layout.Error);
        }
        if (offset < 0 || offset > buffer.Length || buffer.Length - offset < layout.Size)
        {
            throw new InvalidDataException(typeof(T).Name + " needs " + layout.Size + " bytes at offset " + offset +
                                           ", buffer holds " + buffer.Length);
        }
        object boxed = layout.CreateDefault();
        layout.Read(boxed, buffer.Slice(offset, layout.Size));
        used = layout.Size;
        return (T)boxed;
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
}
