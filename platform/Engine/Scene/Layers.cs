namespace Engine;

/// <summary>The table of layer names (0..31). "Default" is layer 0; the app registers the others.</summary>
public static class Layers
{
    private static readonly string[] s_names = CreateDefault();

    private static string[] CreateDefault()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        return names;
    }

    /// <summary>Names layer <paramref name="layer"/> (a name moves if it named another layer); returns false for an index outside 0..31.</summary>
    public static bool Register(int layer, string name)
    {
        if (layer < 0 || layer > 31)
        {
            Log.Error("Layers.Register: layer must be between 0 and 31: " + layer);
            return false;
        }
        name ??= string.Empty;
        lock (s_names)
        {
            // A name stands for one layer: it leaves the slot it had.
            if (name.Length > 0)
            {
                int old = Array.IndexOf(s_names, name);
                if (old >= 0) s_names[old] = string.Empty;
            }
            s_names[layer] = name;
        }
        return true;
    }

    /// <summary>Index of the named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (s_names) return Array.IndexOf(s_names, name);
    }

    /// <summary>Name of the layer, or an empty text for an unnamed or invalid one.</summary>
    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer > 31) return string.Empty;
        lock (s_names) return s_names[layer];
    }

    /// <summary>Bit mask of the named layers (unknown names are skipped).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>
    /// Names the layers listed in <paramref name="text"/>: one "index name" pair a line (the name may hold
    /// spaces); blank lines and lines starting with '#' are skipped. A line that does not read is logged
    /// with its line number and skipped. Returns how many layers were named.
    /// </summary>
    public static int LoadTable(string text, string source)
    {
        int named = 0, lineNo = 0;
        foreach (var raw in (text ?? string.Empty).Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int space = line.IndexOfAny(new[] { ' ', '\t' });
            if (space <= 0 || !int.TryParse(line.AsSpan(0, space), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index)
                || index > 31 || line[(space + 1)..].Trim().Length == 0)
            {
                Log.Error("Layers: " + source + " line " + lineNo + " is not \"index name\" with an index from 0 to 31: " + line);
                continue;
            }
            if (Register(index, line[(space + 1)..].Trim())) named++;
        }
        return named;
    }

    /// <summary>Reads the layer table file <paramref name="path"/> (see <see cref="LoadTable"/>); a missing file is logged.</summary>
    [HostOnly]
    public static int LoadTableFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Layers: the layer table " + path + " cannot be read: " + ex.Message);
            return 0;
        }
        return LoadTable(text, Path.GetFileName(path));
    }
}

