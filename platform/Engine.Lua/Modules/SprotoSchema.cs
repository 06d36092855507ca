/*
 * Loads a compiled schema into linked type, field and protocol objects, and separately packs byte
 * streams by leaving out zero bytes. Load runs LoadCore, where ReadStruct splits each struct and
 * Items each array into offsets that count from the start of the span they were given, and
 * ImportType and ImportProtocol turn those pieces into objects. Types and protocols name other
 * types by index, so the type array keeps the order of the binary. Malformed input raises the
 * exception from Bad, which Load turns into null. SprotoPacking uses none of the schema; its
 * Unpack needs the length from UnpackedLength first.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Lua.Modules;

/// <summary>Field kinds of the wire format.</summary>
internal enum SprotoKind
{
    Integer = 0,
    Boolean = 1,
    String = 2,
    Double = 3,
    Struct = 4,
}

internal sealed class SprotoField
{
    public string Name = string.Empty;
    public int Tag = -1;
    public SprotoKind Kind;
    public bool KindSet;
    public bool IsArray;
    /// <summary>
    /// Set only together with Kind Struct, and points at the shared object in the schema's Types,
    /// so types can refer to themselves or to each other.
    /// </summary>
    public SprotoType? Sub;
    /// <summary>Tag of the key field of a keyed array, or -1.</summary>
    public int Key = -1;
    public bool Map;
    /// <summary>10^digits for fixed-point integers (0 when plain); 1 for binary strings.</summary>
    public long Extra;
}

internal sealed class SprotoType
{
    public string Name = string.Empty;
    public SprotoField[] Fields = Array.Empty<SprotoField>();
    /// <summary>First tag when the tags are contiguous, else -1.</summary>
    public int Base = -1;

    public SprotoField? FindTag(int tag)
    {
        // With contiguous tags the index is the distance from Base: Base 3 and two fields put tag
        // 4 at index 1, and tag 5 gives null. With gaps, or no fields, Base is -1 and the binary
        // search takes over.
        if (Base >= 0)
        {
            int i = tag - Base;
            return i >= 0 && i < Fields.Length ? Fields[i] : null;
        }
        return SprotoSchema.ByTag(Fields, tag, static f => f.Tag);
    }

    public override string ToString() => Name;
}

internal sealed class SprotoProtocol
{
    public string Name = string.Empty;
    public int Tag = -1;
    /// <summary>
    /// Null when the schema names no type, which differs from a bad type index: that fails the
    /// whole load.
    /// </summary>
    public SprotoType? Request;
    public SprotoType? Response;
    public bool Confirm;
}

/// <summary>A compiled schema: types sorted by full name, protocols sorted by tag.</summary>
internal sealed class SprotoSchema
{
    public SprotoType[] Types = Array.Empty<SprotoType>();
    public SprotoProtocol[] Protocols = Array.Empty<SprotoProtocol>();

    public SprotoType? FindType(string name)
    {
        // A linear, case-sensitive scan, so it works whatever the order of Types.
        foreach (var t in Types) if (t.Name == name) return t;
        return null;
    }

    /// <summary>
    /// Relies on the strictly ascending tags that LoadCore enforces.
    /// </summary>
    public SprotoProtocol? FindProtocol(int tag) => ByTag(Protocols, tag, static p => p.Tag);

    /// <summary>Binary search of items sorted by ascending tag.</summary>
    internal static T? ByTag<T>(T[] items, int tag, Func<T, int> tagOf) where T : class
    {
        int lo = 0, hi = items.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int t = tagOf(items[mid]);
            if (t == tag) return items[mid];
            if (t < tag) lo = mid + 1; else hi = mid - 1;
        }
        return null;
    }

    public SprotoProtocol? FindProtocol(string name)
    {
        foreach (var p in Protocols) if (p.Name == name) return p;
        return null;
    }

    public override string ToString() => "sproto schema (" + Types.Length + " types, " + Protocols.Length + " protocols)";

    /// <summary>One entry of a struct's field part, with its data item when it has one.</summary>
    internal readonly record struct RawField(int Tag, int Value, int DataOffset, int DataLength);

    /// <summary>Splits a struct into its fields. Value is the inline value, or -1 when the field has a data item.
    /// Returns the bytes consumed, or -1 when the struct is malformed.</summary>
    internal static int ReadStruct(ReadOnlySpan<byte> s, List<RawField> fields)
    {
        // The caller's list is reused, so results from an earlier call are gone after this, even
        // when the struct proves malformed.
        fields.Clear();
        if (s.Length < 2) return -1;
        int fn = BinaryPrimitives.ReadUInt16LittleEndian(s);
        int pos = 2;
        // The header is a 16-bit count followed by that many 16-bit words; the data items start
        // right after them, in field order.
        if (s.Length - pos < fn * 2) return -1;
        int data = pos + fn * 2;
        int tag = -1;
        for (int i = 0; i < fn; i++)
        {
            int value = BinaryPrimitives.ReadUInt16LittleEndian(s[(pos + i * 2)..]);
            tag++;
            // An odd word carries no field, it only moves the tag forward. Words 5 and 4: the
            // first takes tag from -1 to 0 and then to 2, the second makes it 3 with inline value
            // 4 / 2 - 1 = 1. Tags therefore come out strictly ascending, which ImportType depends
            // on.
            if ((value & 1) != 0)
            {
                tag += value / 2;
                continue;
            }
            value = value / 2 - 1;
            // Only word 0 gives -1 here, which marks a field whose content is the next
            // length-prefixed data item.
            if (value < 0)
            {
                if (s.Length - data < 4) return -1;
                uint sz = BinaryPrimitives.ReadUInt32LittleEndian(s[data..]);
                // Compared as unsigned before the cast, so a huge length cannot turn into a
                // negative int.
                if (sz > (uint)(s.Length - data - 4)) return -1;
                fields.Add(new RawField(tag, -1, data + 4, (int)sz));
                data += 4 + (int)sz;
            }
            else
            {
                fields.Add(new RawField(tag, value, 0, 0));
            }
        }
        return data;
    }

    /// <summary>Parses a compiled schema; null when it is malformed.</summary>
    public static SprotoSchema? Load(ReadOnlySpan<byte> bin)
    {
        try
        {
            return LoadCore(bin);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static FormatException Bad() => new("malformed schema");

    private static SprotoSchema LoadCore(ReadOnlySpan<byte> bin)
    {
        var group = new List<RawField>();
        if (ReadStruct(bin, group) < 0) throw Bad();
        ReadOnlySpan<byte> typeArray = default, protoArray = default;
        bool hasTypes = false, hasProtos = false;
        foreach (var f in group)
        {
            // Both top-level entries are arrays and must have a data item; an inline value is
            // malformed.
            if (f.Value >= 0) throw Bad();
            if (f.Tag == 0) { typeArray = bin.Slice(f.DataOffset, f.DataLength); hasTypes = true; }
            else if (f.Tag == 1) { protoArray = bin.Slice(f.DataOffset, f.DataLength); hasProtos = true; }
            else throw Bad();
        }
        var schema = new SprotoSchema();
        var typeItems = hasTypes ? Items(typeArray) : new List<(int, int)>();
        var protoItems = hasProtos ? Items(protoArray) : new List<(int, int)>();
        schema.Types = new SprotoType[typeItems.Count];
        // Every type object exists before any is filled, so a field can refer to a type later in
        // the array, or to its own.
        for (int i = 0; i < schema.Types.Length; i++) schema.Types[i] = new SprotoType();
        var raw = new List<RawField>();
        for (int i = 0; i < typeItems.Count; i++)
        {
            var item = typeArray.Slice(typeItems[i].Item1, typeItems[i].Item2);
            ImportType(schema, schema.Types[i], item, raw);
        }
        schema.Protocols = new SprotoProtocol[protoItems.Count];
        for (int i = 0; i < protoItems.Count; i++)
        {
            var item = protoArray.Slice(protoItems[i].Item1, protoItems[i].Item2);
            schema.Protocols[i] = ImportProtocol(schema, item, raw);
            // Equal or descending tags are refused, because FindProtocol searches by halving.
            if (i > 0 && schema.Protocols[i].Tag <= schema.Protocols[i - 1].Tag) throw Bad();
        }
        return schema;
    }

    /// <summary>
    /// Splits an array of length-prefixed items. Offsets point past the 4-byte length: a lone item
    /// of 3 bytes gives (4, 3). An empty array gives an empty list, and a length running past the
    /// end throws.
    /// </summary>
    private static List<(int Offset, int Length)> Items(ReadOnlySpan<byte> array)
    {
        var list = new List<(int, int)>();
        int pos = 0;
        while (pos < array.Length)
        {
            if (array.Length - pos < 4) throw Bad();
            uint sz = BinaryPrimitives.ReadUInt32LittleEndian(array[pos..]);
            if (sz > (uint)(array.Length - pos - 4)) throw Bad();
            list.Add((pos + 4, (int)sz));
            pos += 4 + (int)sz;
        }
        return list;
    }

    /// <summary>
    /// The span must be the one ReadStruct was given for this field, since DataOffset counts from
    /// its start.
    /// </summary>
    private static string Text(ReadOnlySpan<byte> s, RawField f)
    {
        if (f.Value >= 0) throw Bad();
        return Encoding.UTF8.GetString(s.Slice(f.DataOffset, f.DataLength));
    }

    /// <summary>
    /// Fills a type that LoadCore has already created, rather than returning a new one, so
    /// references taken by other types stay valid.
    /// </summary>
    private static void ImportType(SprotoSchema schema, SprotoType t, ReadOnlySpan<byte> s, List<RawField> raw)
    {
        if (ReadStruct(s, raw) < 0) throw Bad();
        var fields = new List<SprotoField>();
        var fieldItems = new List<(int, int)>();
        ReadOnlySpan<byte> fieldArray = default;
        foreach (var f in raw)
        {
            if (f.Tag == 0) t.Name = Text(s, f);
            else if (f.Tag == 1)
            {
                if (f.Value >= 0) throw Bad();
                fieldArray = s.Slice(f.DataOffset, f.DataLength);
                fieldItems = Items(fieldArray);
            }
            else throw Bad();
        }
        if (t.Name.Length == 0) throw Bad();
        var fraw = new List<RawField>();
        int last = -1;
        foreach (var (off, len) in fieldItems)
        {
            var fs = fieldArray.Slice(off, len);
            if (ReadStruct(fs, fraw) < 0) throw Bad();
            var field = new SprotoField();
            // Starts at -1 so that a missing kind can be told from Integer, which is 0.
            int kind = -1;
            foreach (var rf in fraw)
            {
                if (rf.Tag == 0) { field.Name = Text(fs, rf); continue; }
                if (rf.Value < 0) throw Bad();
                int v = rf.Value;
                switch (rf.Tag)
                {
                    case 1:
                        // Struct cannot be stated as a kind here; it follows only from a type
                        // index under tag 2.
                        if (v >= (int)SprotoKind.Struct) throw Bad();
                        kind = v;
                        break;
                    case 2:
                        // The meaning of this entry depends on the kind, already read because tags
                        // ascend. An integer with 2 gets Extra 100, a string keeps the number
                        // itself, and with no kind it is an index into Types. Boolean and Double
                        // do not allow it and throw.
                        if (kind == (int)SprotoKind.Integer) field.Extra = Pow10(v);
                        else if (kind == (int)SprotoKind.String) field.Extra = v;
                        else
                        {
                            if (v >= schema.Types.Length || kind >= 0) throw Bad();
                            kind = (int)SprotoKind.Struct;
                            field.Sub = schema.Types[v];
                        }
                        break;
                    case 3: field.Tag = v; break;
                    case 4: field.IsArray = v != 0; break;
                    case 5: field.Key = v; break;
                    case 6: field.Map = v != 0; break;
                    default: throw Bad();
                }
            }
            if (field.Tag < 0 || kind < 0 || field.Name.Length == 0) throw Bad();
            // Strictly ascending field tags are what both the Base test below and the binary
            // search in FindTag need.
            if (field.Tag <= last) throw Bad();
            last = field.Tag;
            field.Kind = (SprotoKind)kind;
            fields.Add(field);
        }
        t.Fields = fields.ToArray();
        if (t.Fields.Length > 0)
        {
            int n = t.Fields.Length - 1;
            // As tags ascend without repeats, the span equals n only when there are no gaps: 2, 3,
            // 4 gives 4 - 2 = 2 and Base 2, while 2, 3, 5 gives 3 and Base -1.
            t.Base = t.Fields[n].Tag - t.Fields[0].Tag == n ? t.Fields[0].Tag : -1;
        }
    }

    private static long Pow10(int digits)
    {
        // Zero digits gives 1, so such a field still differs from one without the entry, whose
        // Extra stays 0.
        long r = 1;
        for (int i = 0; i < digits; i++) r *= 10;
        return r;
    }

    private static SprotoProtocol ImportProtocol(SprotoSchema schema, ReadOnlySpan<byte> s, List<RawField> raw)
    {
        if (ReadStruct(s, raw) < 0) throw Bad();
        var p = new SprotoProtocol();
        foreach (var f in raw)
        {
            if (f.Tag == 0) { p.Name = Text(s, f); continue; }
            if (f.Value < 0) throw Bad();
            switch (f.Tag)
            {
                case 1: p.Tag = f.Value; break;
                case 2: p.Request = f.Value < schema.Types.Length ? schema.Types[f.Value] : throw Bad(); break;
                case 3: p.Response = f.Value < schema.Types.Length ? schema.Types[f.Value] : throw Bad(); break;
                case 4: p.Confirm = f.Value != 0; break;
                default: throw Bad();
            }
        }
        // Name and tag are required; request, response and confirm may be absent.
        if (p.Name.Length == 0 || p.Tag < 0) throw Bad();
        return p;
    }

    public string Dump()
    {
        var sb = new StringBuilder("=== ").Append(Types.Length).AppendLine(" types ===");
        foreach (var t in Types)
        {
            sb.AppendLine(t.Name);
            foreach (var f in t.Fields)
            {
                // Sub is not null for Struct, because ImportType sets the two together.
                string type = f.Kind == SprotoKind.Struct ? f.Sub!.Name : f.Kind.ToString().ToLowerInvariant();
                sb.Append('\t').Append(f.Name).Append(" (").Append(f.Tag).Append(") ").Append(f.IsArray ? "*" : string.Empty).Append(type);
                if (f.Key >= 0) sb.Append(" key[").Append(f.Key).Append(']');
                if (f.Extra > 0) sb.Append(" extra ").Append(f.Extra);
                sb.AppendLine();
            }
        }
        sb.Append("=== ").Append(Protocols.Length).AppendLine(" protocol ===");
        foreach (var p in Protocols)
            sb.Append('\t').Append(p.Name).Append(" (").Append(p.Tag).Append(") request:").Append(p.Request?.Name ?? "(null)")
              .Append(" response:").AppendLine(p.Response?.Name ?? (p.Confirm ? "nil" : "(null)"));
        return sb.ToString();
    }
}

/// <summary>The zero-packing of the wire format.</summary>
internal static class SprotoPacking
{
    /// <summary>
    /// Packs 8 bytes at buffer[at] and returns the space they take. Bit i of the header says byte i
    /// is not zero: 08 00 00 00 03 00 02 00 becomes 51 08 03 02, size 4. For a result of 8 or 10
    /// the header is not written, and WriteFF later overwrites the bytes left here.
    /// </summary>
    private static int PackSegment(ReadOnlySpan<byte> src, Span<byte> buffer, int at, int ffRun)
    {
        byte header = 0;
        int notZero = 0;
        int o = at + 1;
        for (int i = 0; i < 8; i++)
        {
            if (src[i] != 0)
            {
                notZero++;
                header |= (byte)(1 << i);
                buffer[o++] = src[i];
            }
        }
        // Inside a raw run, 6 or 7 nonzero bytes count as full: raw they cost 8 bytes against 7 or
        // 8 packed, and the run stays open.
        if ((notZero == 7 || notZero == 6) && ffRun > 0) notZero = 8;
        // Opening a run costs 10: the ff marker, the count byte and 8 raw bytes. Continuing one
        // costs only the 8.
        if (notZero == 8) return ffRun > 0 ? 8 : 10;
        buffer[at] = header;
        return notZero + 1;
    }

    private static void WriteFF(ReadOnlySpan<byte> src, Span<byte> des, int n)
    {
        // Rounds n up to whole segments and stores their number less one, so 1 to 256 segments fit
        // a byte. With n = 15, align is 16, the count byte is 1, and one zero follows the copied
        // bytes.
        int align = (n + 7) & ~7;
        des[0] = 0xff;
        des[1] = (byte)(align / 8 - 1);
        src[..n].CopyTo(des[2..]);
        des.Slice(2 + n, align - n).Clear();
    }

    public static byte[] Pack(ReadOnlySpan<byte> input)
    {
        int segments = (input.Length + 7) / 8;
        // The tail is filled with zeros to a multiple of 8, so unpacking yields the padded length,
        // not the input's.
        var padded = new byte[segments * 8];
        input.CopyTo(padded);
        // No segment takes more than 10 bytes.
        var buffer = new byte[segments * 10 + 10];
        int size = 0, ffSrc = 0, ffDes = 0, ffN = 0;
        for (int i = 0; i < padded.Length; i += 8)
        {
            var seg = padded.AsSpan(i, 8);
            int n = PackSegment(seg, buffer, size, ffN);
            if (n == 10)
            {
                ffSrc = i;
                ffDes = size;
                ffN = 1;
            }
            else if (n == 8 && ffN > 0)
            {
                // 256 segments is the most the count byte can express, so the run is written out
                // and the next full segment opens a new one.
                if (++ffN == 256)
                {
                    WriteFF(padded.AsSpan(ffSrc), buffer.AsSpan(ffDes), 256 * 8);
                    ffN = 0;
                }
            }
            else if (ffN > 0)
            {
                // The run ends exactly where the current segment was packed, so writing it late
                // leaves that segment intact.
                WriteFF(padded.AsSpan(ffSrc), buffer.AsSpan(ffDes), ffN * 8);
                ffN = 0;
            }
            // Space for a run is reserved here as it grows, though its bytes are written only when
            // it closes.
            size += n;
        }
        // Writes out a run still open at the end of the input.
        if (ffN == 1) WriteFF(padded.AsSpan(ffSrc), buffer.AsSpan(ffDes), 8);
        else if (ffN > 1) WriteFF(padded.AsSpan(ffSrc), buffer.AsSpan(ffDes), input.Length - ffSrc);
        return buffer.AsSpan(0, size).ToArray();
    }

    /// <summary>The length of the unpacked stream; -1 when the stream is truncated.</summary>
    public static int UnpackedLength(ReadOnlySpan<byte> src)
    {
        // A long, because a single zero header byte stands for 8 output bytes and the total can
        // outgrow an int.
        long length = 0;
        int p = 0;
        while (p < src.Length)
        {
            byte header = src[p++];
            if (header == 0xff)
            {
                if (p >= src.Length) return -1;
                int n = (src[p] + 1) * 8;
                p++;
                if (src.Length - p < n) return -1;
                p += n;
                length += n;
            }
            else
            {
                p += System.Numerics.BitOperations.PopCount(header);
                // p may have stepped past the end, which means the header promised more bytes than
                // remain.
                if (p > src.Length) return -1;
                length += 8;
            }
        }
        return length <= Array.MaxLength ? (int)length : -1;
    }

    /// <summary>Unpacks a stream whose <see cref="UnpackedLength"/> is length.</summary>
    public static byte[] Unpack(ReadOnlySpan<byte> src, int length)
    {
        // The new array is all zeros, so the loop below only has to place the nonzero bytes.
        var output = new byte[length];
        int p = 0, o = 0;
        while (p < src.Length)
        {
            byte header = src[p++];
            if (header == 0xff)
            {
                int n = (src[p] + 1) * 8;
                src.Slice(p + 1, n).CopyTo(output.AsSpan(o));
                p += 1 + n;
                o += n;
            }
            else
            {
                // o moves on for every bit, p only for set ones: 51 08 03 02 gives back 08 00 00
                // 00 03 00 02 00.
                for (int i = 0; i < 8; i++, o++)
                    if (((header >> i) & 1) != 0) output[o] = src[p++];
            }
        }
        return output;
    }
}
