using System.Globalization;
using System.Numerics;
using Engine;

namespace FishTrack;

/// <summary>
/// Readers of the track and formation texts. Lines end at a line feed, a carriage return or both; marker
/// lines are compared whole and exactly. Numbers are read in the invariant culture with a point as decimal
/// separator; a number must be finite. A number that does not read fails the whole text: the error names the file and the line, and
/// the caller keeps nothing of it. So does a text with more than <see cref="InputLimits.MaxTrackPoints"/> sample points, control
/// points or formation entries.
/// </summary>
internal static class TrackText
{
    public const string ParamStart = "param_start";
    public const string ParamEnd = "param_end";
    public const string SampleStart = "sample_pt_start";
    public const string SampleEnd = "sample_pt_end";
    public const string BezierStart = "bezier_pt_start";
    public const string BezierEnd = "bezier_pt_end";
    public const string InitRotationKey = "initrotation=";
    public const string CloseKey = "close=";

    private const NumberStyles FloatStyle = NumberStyles.Float;
    private const NumberStyles IntStyle = NumberStyles.Integer;

    private enum Section
    {
        BeforeParams,
        Params,
        BeforeSamples,
        Samples,
        BeforeBezier,
        Bezier,
    }

    /// <summary>Parses a track text; false (logged with <paramref name="name"/> and the line) when a number does not read.</summary>
    public static bool TryParseTrack(string text, string name, out TrackConfIterm track)
    {
        track = new TrackConfIterm();
        Span<Range> fields = stackalloc Range[10];
        var section = Section.BeforeParams;
        string? lastShow = null;
        int pos = 0;
        int lineNo = 0;
        while (NextLine(text, ref pos, out var line))
        {
            lineNo++;
            bool ok = true;
            switch (section)
            {
                case Section.BeforeParams:
                    if (line.SequenceEqual(ParamStart)) section = Section.Params;
                    break;
                case Section.Params:
                    if (line.SequenceEqual(ParamEnd)) section = Section.BeforeSamples;
                    else ok = ReadParam(line, track);
                    break;
                case Section.BeforeSamples:
                    if (line.SequenceEqual(SampleStart)) section = Section.Samples;
                    break;
                case Section.Samples:
                    if (line.SequenceEqual(SampleEnd)) section = Section.BeforeBezier;
                    else if (!ReadSample(line, fields, track, ref lastShow)) ok = false;
                    else if (TooMany(track.listPoints.Count, "LoadTrack", name, "sample points")) return false;
                    break;
                case Section.BeforeBezier:
                    if (line.SequenceEqual(BezierStart)) section = Section.Bezier;
                    break;
                case Section.Bezier:
                    if (line.SequenceEqual(BezierEnd)) return true;
                    ok = ReadBezierPoint(line, fields, track);
                    if (ok && TooMany(track.listBezierPoints.Count, "LoadTrack", name, "control points")) return false;
                    break;
            }
            if (!ok)
            {
                Fail("LoadTrack", name, lineNo, line);
                return false;
            }
        }
        return true;
    }

    /// <summary>Parses a formation text into its entries in file order; false (logged) when a number does not read.</summary>
    public static bool TryParseLine(string text, string name, out List<TrackLineIterm> entries)
    {
        entries = new List<TrackLineIterm>();
        Span<Range> fields = stackalloc Range[4];
        int pos = 0;
        int lineNo = 0;
        while (NextLine(text, ref pos, out var line))
        {
            lineNo++;
            if (line.IsEmpty || line[0] == '#') continue;
            if (line.Split(fields, ',') < 3) continue;
            if (!TryInt(line[fields[0]], out int frame) || !TryInt(line[fields[1]], out int fishId) || !TryInt(line[fields[2]], out int trackId))
            {
                Fail("LoadTrackLine", name, lineNo, line);
                return false;
            }
            entries.Add(new TrackLineIterm { iFrame = frame, iFishId = fishId, iTrackId = trackId });
            if (TooMany(entries.Count, "LoadTrackLine", name, "entries")) return false;
        }
        return true;
    }

    private static bool ReadParam(ReadOnlySpan<char> line, TrackConfIterm track)
    {
        if (line.IndexOf(InitRotationKey, StringComparison.Ordinal) >= 0)
        {
            if (SecondPart(line, out var value))
            {
                if (!TryInt(value, out track.iInitRotation)) return false;
            }
        }
        else if (line.IndexOf(CloseKey, StringComparison.Ordinal) >= 0 && SecondPart(line, out var value))
        {
            if (!TryInt(value, out int close)) return false;
            track.bLoop = close == 1;
        }
        return true;
    }

    /// <summary>The text between the first and the second '=' (or the end), when the line has an '='.</summary>
    private static bool SecondPart(ReadOnlySpan<char> line, out ReadOnlySpan<char> value)
    {
        int eq = line.IndexOf('=');
        if (eq < 0)
        {
            value = default;
            return false;
        }
        value = line[(eq + 1)..];
        int next = value.IndexOf('=');
        if (next >= 0) value = value[..next];
        return true;
    }

    private static bool ReadSample(ReadOnlySpan<char> line, Span<Range> fields, TrackConfIterm track, ref string? lastShow)
    {
        int count = line.Split(fields[..6], ',');
        if (count < 5)
        {
            Log.Error("LoadTrack error strTemp.Length = " + count.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        if (!TryFloat(line[fields[0]], out float x) || !TryFloat(line[fields[1]], out float y) || !TryFloat(line[fields[2]], out float z)
            || !TryFloat(line[fields[3]], out float speed))
        {
            return false;
        }
        var point = new TrackPoint { pt = new Vector3(x, y, z), fSpeed = speed };
        var show = line[fields[4]];
        if (!show.IsEmpty)
        {
            int hash = show.IndexOf('#');
            if (hash >= 0)
            {
                var delay = show[(hash + 1)..];
                int next = delay.IndexOf('#');
                if (next >= 0) delay = delay[..next];
                if (!TryFloat(delay, out point.fShowDelay)) return false;
                show = show[..hash];
            }
            point.show = show.IsEmpty ? null : Reuse(show, ref lastShow);
        }
        track.listPoints.Add(point);
        return true;
    }

    private static bool ReadBezierPoint(ReadOnlySpan<char> line, Span<Range> fields, TrackConfIterm track)
    {
        if (line.Split(fields, ',') < 9) return true;
        Span<float> v = stackalloc float[7];
        for (int i = 0; i < 7; i++)
        {
            if (!TryFloat(line[fields[i]], out v[i])) return false;
        }
        if (!TryFloat(line[fields[8]], out float stay)) return false;
        var show = line[fields[7]];
        var handle = new Vector3(v[3], v[4], v[5]);
        track.listBezierPoints.Add(new BezierPointIterm
        {
            position = new Vector3(v[0], v[1], v[2]),
            handle1 = handle,
            handle2 = -handle,
            speed = v[6],
            show = show.IsEmpty ? null : show.ToString(),
            stayTime = stay,
        });
        return true;
    }

    /// <summary>The next line of <paramref name="text"/> from <paramref name="pos"/>; nothing after a final line end.</summary>
    private static bool NextLine(string text, ref int pos, out ReadOnlySpan<char> line)
    {
        if (pos >= text.Length)
        {
            line = default;
            return false;
        }
        var rest = text.AsSpan(pos);
        int end = rest.IndexOfAny('\r', '\n');
        if (end < 0)
        {
            line = rest;
            pos = text.Length;
            return true;
        }
        line = rest[..end];
        pos += end + 1;
        if (rest[end] == '\r' && pos < text.Length && text[pos] == '\n') pos++;
        return true;
    }

    /// <summary>Shows repeat along a track; equal texts share one string.</summary>
    private static string Reuse(ReadOnlySpan<char> text, ref string? last)
    {
        if (last is null || !text.SequenceEqual(last)) last = text.ToString();
        return last;
    }

    /// <summary>A finite number only: NaN, infinities and numbers past the float range (1e30900) do not read.</summary>
    private static bool TryFloat(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, FloatStyle, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryInt(ReadOnlySpan<char> s, out int value) =>
        int.TryParse(s, IntStyle, CultureInfo.InvariantCulture, out value);

    /// <summary>True (logged) once <paramref name="count"/> is past <see cref="InputLimits.MaxTrackPoints"/>.</summary>
    private static bool TooMany(int count, string who, string name, string what)
    {
        if (count <= InputLimits.MaxTrackPoints) return false;
        Log.Error(who + " refused " + name + ": more than " + InputLimits.MaxTrackPoints.ToString(CultureInfo.InvariantCulture)
            + " " + what + " (InputLimits.MaxTrackPoints)");
        return true;
    }

    private static void Fail(string who, string name, int lineNo, ReadOnlySpan<char> line) =>
        Log.Error(who + " parse error in " + name + " line " + lineNo.ToString(CultureInfo.InvariantCulture) + ": " + line.ToString());
}
