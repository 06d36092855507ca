namespace ArtGen;

/// <summary>
/// The pictures of the designer scenes (track editor, skill test, boss map, Lua test harness), under
/// "Designer/" of the art folder: a hero and a dummy standing on their feet, a weapon, the ground and
/// map tiles, the point marker, a map unit, a draggable crate, effect sparks, the guide's ring and the
/// four frames of a flip-book. Deterministic like the rest of the art.
/// </summary>
public static class DesignerArt
{
    public const string Folder = "Designer";

    /// <summary>The file names (without folder) and their painters.</summary>
    public static IReadOnlyList<(string Name, Func<Canvas> Draw)> Pictures { get; } =
    [
        ("hero", () => DrawFigure(Rgba.FromBytes(60, 120, 220), Rgba.FromBytes(240, 200, 160))),
        ("dummy", () => DrawFigure(Rgba.FromBytes(170, 120, 70), Rgba.FromBytes(210, 170, 110))),
        ("weapon", DrawWeapon),
        ("ground", () => DrawTiles(256, Rgba.FromBytes(52, 92, 70), Rgba.FromBytes(70, 118, 88), 8)),
        ("map", () => DrawTiles(512, Rgba.FromBytes(150, 130, 90), Rgba.FromBytes(170, 150, 105), 16)),
        ("wall", () => DrawBlock(Rgba.FromBytes(90, 90, 100))),
        ("crate", () => DrawBlock(Rgba.FromBytes(190, 130, 50))),
        ("marker", DrawMarker),
        ("unit", () => DrawUnit(Rgba.FromBytes(220, 60, 60))),
        ("spark", () => DrawSpark(Rgba.FromBytes(255, 220, 80))),
        ("hitspark", () => DrawSpark(Rgba.FromBytes(255, 90, 60))),
        ("orb", DrawOrb),
        ("ring", DrawRing),
        ("flip_0", () => DrawFlip(0)),
        ("flip_1", () => DrawFlip(1)),
        ("flip_2", () => DrawFlip(2)),
        ("flip_3", () => DrawFlip(3)),
    ];

    /// <summary>Writes every picture under <paramref name="artDir"/>/Designer and returns the full paths written.</summary>
    public static IReadOnlyList<string> Generate(string artDir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(artDir);
        var written = new List<string>();
        foreach (var (name, draw) in Pictures)
        {
            string path = Path.GetFullPath(Path.Combine(artDir, Folder, name + ".png"));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, draw().ToTexture().EncodeToPNG());
            written.Add(path);
        }
        return written;
    }

    /// <summary>A standing figure, 96 x 128, feet at the bottom edge.</summary>
    public static Canvas DrawFigure(Rgba cloth, Rgba skin)
    {
        var c = new Canvas(96, 128);
        var dark = cloth.Shade(0.55f);
        c.Fill(Sdf.RoundBox(30, 84, 44, 127, 5), dark);
        c.Fill(Sdf.RoundBox(52, 84, 66, 127, 5), dark);
        c.Fill(Sdf.RoundBox(22, 40, 74, 92, 12), dark);
        c.Fill(Sdf.RoundBox(25, 43, 71, 89, 10), cloth);
        c.Fill(Sdf.Segment(26, 48, 10, 80, 8), cloth);
        c.Fill(Sdf.Segment(70, 48, 86, 80, 8), cloth);
        c.Fill(Sdf.Circle(48, 22, 18), skin.Shade(0.7f));
        c.Fill(Sdf.Circle(48, 22, 16), skin);
        c.Fill(Sdf.Circle(42, 20, 2.5f), Rgba.FromBytes(20, 20, 30));
        c.Fill(Sdf.Circle(54, 20, 2.5f), Rgba.FromBytes(20, 20, 30));
        return c;
    }

    public static Canvas DrawWeapon()
    {
        var c = new Canvas(32, 96);
        c.Fill(Sdf.Polygon((16, 2), (24, 20), (20, 70), (12, 70), (8, 20)), Rgba.FromBytes(210, 220, 235));
        c.Fill(Sdf.RoundBox(4, 68, 28, 76, 3), Rgba.FromBytes(200, 160, 40));
        c.Fill(Sdf.RoundBox(12, 76, 20, 94, 3), Rgba.FromBytes(100, 60, 30));
        return c;
    }

    /// <summary>A square of tiles in two shades with thin grid lines.</summary>
    public static Canvas DrawTiles(int size, Rgba a, Rgba b, int tiles)
    {
        var c = new Canvas(size, size);
        float step = size / (float)tiles;
        c.Fill(static (_, _) => -1f, (x, y) =>
        {
            int ix = (int)(x / step), iy = (int)(y / step);
            return ((ix + iy) & 1) == 0 ? a : b;
        }, 0, 0, size, size);
        var line = Rgba.FromBytes(255, 255, 255, 0.18f);
        for (int i = 0; i <= tiles; i++)
        {
            float p = i * step;
            c.Fill(Sdf.Segment(p, 0, p, size, 1f), line);
            c.Fill(Sdf.Segment(0, p, size, p, 1f), line);
        }
        return c;
    }

    public static Canvas DrawBlock(Rgba colour)
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.RoundBox(1, 1, 63, 63, 6), colour.Shade(0.6f));
        c.Fill(Sdf.RoundBox(5, 5, 59, 59, 4), colour);
        c.Fill(Sdf.Segment(8, 8, 56, 56, 3), colour.Shade(0.8f));
        c.Fill(Sdf.Segment(56, 8, 8, 56, 3), colour.Shade(0.8f));
        return c;
    }

    public static Canvas DrawMarker()
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.Circle(32, 32, 30), Rgba.FromBytes(255, 210, 40));
        c.Fill(Sdf.Circle(32, 32, 24), Rgba.FromBytes(200, 60, 40));
        c.Fill(Sdf.Circle(32, 32, 8), Rgba.FromBytes(255, 240, 200));
        return c;
    }

    public static Canvas DrawUnit(Rgba colour)
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.Circle(32, 34, 26), colour.Shade(0.5f));
        c.Fill(Sdf.Circle(32, 34, 22), colour);
        c.Fill(Sdf.Polygon((32, 2), (44, 18), (20, 18)), Rgba.FromBytes(250, 250, 250));
        c.Fill(Sdf.Circle(24, 30, 4), Rgba.FromBytes(250, 250, 250));
        c.Fill(Sdf.Circle(40, 30, 4), Rgba.FromBytes(250, 250, 250));
        return c;
    }

    public static Canvas DrawSpark(Rgba colour)
    {
        var c = new Canvas(64, 64);
        var star = Sdf.Polygon((32, 0), (40, 24), (64, 32), (40, 40), (32, 64), (24, 40), (0, 32), (24, 24));
        c.Fill(star, colour.WithAlpha(0.9f));
        c.Fill(Sdf.Circle(32, 32, 9), Rgba.FromBytes(255, 255, 240));
        return c;
    }

    public static Canvas DrawOrb()
    {
        var c = new Canvas(32, 32);
        c.Fill(Sdf.Circle(16, 16, 15), Rgba.FromBytes(120, 200, 255, 0.5f));
        c.Fill(Sdf.Circle(16, 16, 9), Rgba.FromBytes(200, 240, 255));
        return c;
    }

    /// <summary>The guide's spotlight: a bright ring on a clear middle, soft toward its outer edge.</summary>
    public static Canvas DrawRing()
    {
        var c = new Canvas(128, 128);
        c.Fill(Sdf.Ring(64, 64, 58, 5), Rgba.FromBytes(255, 230, 90, 0.5f));
        c.Fill(Sdf.Ring(64, 64, 58, 2.5f), Rgba.FromBytes(255, 240, 150));
        return c;
    }

    /// <summary>Frame <paramref name="i"/> of a flag waving: the cloth moves up and down across the frames.</summary>
    public static Canvas DrawFlip(int i)
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.Segment(10, 4, 10, 62, 3), Rgba.FromBytes(90, 70, 50));
        float lift = (i % 2 == 0 ? 0 : 6) * (i < 2 ? 1 : -1);
        c.Fill(Sdf.Polygon((12, 6), (58, 10 + lift), (58, 34 + lift), (12, 30)), Rgba.FromBytes(230, (byte)(60 + i * 40), 60));
        return c;
    }
}
