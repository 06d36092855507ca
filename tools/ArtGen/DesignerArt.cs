namespace ArtGen;

/// <summary>
/// The pictures of the designer scenes (track editor, skill test, boss map, Lua test harness), under
/// "Designer/" of the art folder: a hero and a dummy standing on their feet, a sword and an axe, the adventure
/// avatar's parts (a bare body and head for the skin, a head with hair, clothes and a cloak for its part slots), the ground and
/// map tiles, the point marker, a map unit, a draggable crate, the boss map's camera zone, chest and rock, effect sparks, the guide's ring and the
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
        ("weapon_axe", DrawAxe),
        ("avatar_skin", DrawBareBody),
        ("avatar_skin_head", () => DrawHead(hair: false)),
        ("avatar_head", () => DrawHead(hair: true)),
        ("avatar_clothes", DrawClothes),
        ("avatar_cloak", DrawCloak),
        ("camera_zone", DrawCameraZone),
        ("chest", DrawChest),
        ("rock", DrawRock),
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

    private static readonly Rgba s_skin = Rgba.FromBytes(240, 200, 160), s_hair = Rgba.FromBytes(95, 55, 30);

    /// <summary>An axe: a wooden haft with a steel head at its top, 48 x 96.</summary>
    public static Canvas DrawAxe()
    {
        var c = new Canvas(48, 96);
        c.Fill(Sdf.RoundBox(20, 6, 28, 94, 3), Rgba.FromBytes(110, 70, 35));
        c.Fill(Sdf.Polygon((26, 8), (46, 2), (46, 40), (26, 32)), Rgba.FromBytes(120, 125, 140));
        c.Fill(Sdf.Polygon((28, 11), (43, 6), (43, 36), (28, 29)), Rgba.FromBytes(205, 212, 225));
        c.Fill(Sdf.Polygon((22, 10), (6, 14), (6, 28), (22, 30)), Rgba.FromBytes(150, 155, 170));
        return c;
    }

    /// <summary>
    /// The avatar's skin below its neck, 96 x 160 (the frame of the clothes part): a bare body in grey
    /// shorts, arms down, feet at the bottom edge.
    /// </summary>
    public static Canvas DrawBareBody()
    {
        var c = new Canvas(96, 160);
        var rim = s_skin.Shade(0.72f);
        c.Fill(Sdf.Segment(28, 18, 14, 80, 12), rim);
        c.Fill(Sdf.Segment(68, 18, 82, 80, 12), rim);
        c.Fill(Sdf.Segment(28, 18, 14, 80, 9), s_skin);
        c.Fill(Sdf.Segment(68, 18, 82, 80, 9), s_skin);
        c.Fill(Sdf.RoundBox(30, 88, 46, 156, 6), rim);
        c.Fill(Sdf.RoundBox(50, 88, 66, 156, 6), rim);
        c.Fill(Sdf.RoundBox(32, 88, 44, 154, 5), s_skin);
        c.Fill(Sdf.RoundBox(52, 88, 64, 154, 5), s_skin);
        c.Fill(Sdf.RoundBox(24, 4, 72, 86, 14), rim);
        c.Fill(Sdf.RoundBox(26, 6, 70, 84, 12), s_skin);
        c.Fill(Sdf.RoundBox(26, 72, 70, 100, 6), Rgba.FromBytes(150, 150, 160));
        return c;
    }

    /// <summary>A head, 112 x 120 (the frame of the head part): a face with eyes and a smile; with <paramref name="hair"/> brown hair over it.</summary>
    public static Canvas DrawHead(bool hair)
    {
        var c = new Canvas(112, 120);
        c.Fill(Sdf.RoundBox(46, 90, 66, 120, 6), s_skin.Shade(0.8f));
        if (hair) c.Fill(Sdf.Ellipse(56, 66, 42, 46), s_hair.Shade(0.8f));
        c.Fill(Sdf.Circle(20, 66, 7), s_skin.Shade(0.85f));
        c.Fill(Sdf.Circle(92, 66, 7), s_skin.Shade(0.85f));
        c.Fill(Sdf.Circle(56, 66, 35), s_skin.Shade(0.72f));
        c.Fill(Sdf.Circle(56, 66, 33), s_skin);
        if (hair)
        {
            c.Fill(Sdf.Intersect(Sdf.Circle(56, 62, 39), (_, y) => y - 50), s_hair);
            c.Fill(Sdf.Polygon((24, 48), (44, 58), (56, 46), (70, 58), (90, 48), (88, 40), (24, 40)), s_hair);
            c.Fill(Sdf.Segment(40, 28, 64, 24, 3), s_hair.Shade(1.4f));
        }
        c.Fill(Sdf.Circle(44, 68, 4), Rgba.FromBytes(30, 30, 40));
        c.Fill(Sdf.Circle(68, 68, 4), Rgba.FromBytes(30, 30, 40));
        c.Fill(Sdf.Intersect(Sdf.Ring(56, 76, 12, 3), (_, y) => 82 - y), Rgba.FromBytes(170, 60, 60));
        return c;
    }

    /// <summary>The clothes part, 96 x 160 over the bare body: a green tunic with sleeves, a belt with a buckle, brown trousers and boots.</summary>
    public static Canvas DrawClothes()
    {
        var c = new Canvas(96, 160);
        var tunic = Rgba.FromBytes(50, 150, 80);
        c.Fill(Sdf.Segment(28, 16, 17, 56, 14), tunic.Shade(0.7f));
        c.Fill(Sdf.Segment(68, 16, 79, 56, 14), tunic.Shade(0.7f));
        c.Fill(Sdf.RoundBox(28, 86, 48, 146, 5), Rgba.FromBytes(90, 60, 35));
        c.Fill(Sdf.RoundBox(48, 86, 68, 146, 5), Rgba.FromBytes(90, 60, 35));
        c.Fill(Sdf.Segment(48, 92, 48, 146, 1.5f), Rgba.FromBytes(60, 40, 20));
        c.Fill(Sdf.RoundBox(26, 136, 48, 159, 5), Rgba.FromBytes(60, 35, 20));
        c.Fill(Sdf.RoundBox(48, 136, 70, 159, 5), Rgba.FromBytes(60, 35, 20));
        c.Fill(Sdf.Polygon((24, 8), (72, 8), (78, 94), (18, 94)), tunic.Shade(0.7f));
        c.Fill(Sdf.Polygon((27, 11), (69, 11), (74, 91), (22, 91)), tunic);
        c.Fill(Sdf.Polygon((38, 10), (58, 10), (48, 28)), s_skin);
        c.Fill(Sdf.RoundBox(21, 74, 75, 84, 2), Rgba.FromBytes(80, 50, 25));
        c.Fill(Sdf.RoundBox(42, 72, 54, 86, 2), Rgba.FromBytes(230, 190, 60));
        return c;
    }

    /// <summary>The cloak part, 128 x 152, seen behind the body: a red cape from the shoulders down with a gold clasp.</summary>
    public static Canvas DrawCloak()
    {
        var c = new Canvas(128, 152);
        var red = Rgba.FromBytes(190, 40, 55);
        c.Fill(Sdf.Polygon((40, 6), (88, 6), (122, 150), (6, 150)), red.Shade(0.65f));
        c.Fill(Sdf.Polygon((42, 9), (86, 9), (118, 147), (10, 147)), red);
        for (int i = 0; i < 3; i++)
        {
            float x = 40 + i * 24;
            c.Fill(Sdf.Segment(x + 8, 30, x - 2 + i * 6, 146, 2f), red.Shade(0.75f));
        }
        c.Fill(Sdf.Circle(48, 12, 6), Rgba.FromBytes(230, 190, 60));
        c.Fill(Sdf.Circle(80, 12, 6), Rgba.FromBytes(230, 190, 60));
        return c;
    }

    /// <summary>
    /// The boss map's camera zone, seen from above: a pale blue square with a dashed rim and a camera in
    /// the middle whose lens looks down with arrows pointing in (the view closes in).
    /// </summary>
    public static Canvas DrawCameraZone()
    {
        var c = new Canvas(128, 128);
        var blue = Rgba.FromBytes(80, 160, 255);
        c.Fill(Sdf.RoundBox(0, 0, 128, 128, 6), blue.WithAlpha(0.28f));
        for (int i = 0; i < 8; i++)
        {
            float a = 4 + i * 16;
            c.Fill(Sdf.Segment(a, 3, a + 9, 3, 3), blue.Shade(1.3f));
            c.Fill(Sdf.Segment(a, 125, a + 9, 125, 3), blue.Shade(1.3f));
            c.Fill(Sdf.Segment(3, a, 3, a + 9, 3), blue.Shade(1.3f));
            c.Fill(Sdf.Segment(125, a, 125, a + 9, 3), blue.Shade(1.3f));
        }
        var white = Rgba.FromBytes(240, 248, 255);
        c.Fill(Sdf.RoundBox(40, 50, 88, 82, 6), white);
        c.Fill(Sdf.RoundBox(50, 42, 66, 52, 3), white);
        c.Fill(Sdf.Circle(64, 66, 11), blue.Shade(0.6f));
        c.Fill(Sdf.Circle(64, 66, 6), blue.Shade(1.2f));
        foreach (var (x0, y0, x1, y1) in new[] { (14f, 14f, 30f, 30f), (114f, 14f, 98f, 30f), (14f, 114f, 30f, 98f), (114f, 114f, 98f, 98f) })
        {
            c.Fill(Sdf.Segment(x0, y0, x1, y1, 4), white.WithAlpha(0.85f));
            c.Fill(Sdf.Segment(x1, y1, x1 - Math.Sign(x1 - x0) * 9, y1, 4), white.WithAlpha(0.85f));
            c.Fill(Sdf.Segment(x1, y1, x1, y1 - Math.Sign(y1 - y0) * 9, 4), white.WithAlpha(0.85f));
        }
        return c;
    }

    /// <summary>A treasure chest seen from above and in front, 64 x 64: a wooden box with gold bands and a lock.</summary>
    public static Canvas DrawChest()
    {
        var c = new Canvas(64, 64);
        var wood = Rgba.FromBytes(140, 85, 40);
        var gold = Rgba.FromBytes(235, 190, 60);
        c.Fill(Sdf.RoundBox(4, 10, 60, 58, 5), wood.Shade(0.6f));
        c.Fill(Sdf.RoundBox(7, 13, 57, 55, 4), wood);
        c.Fill(Sdf.RoundBox(7, 28, 57, 32, 1), wood.Shade(0.6f));
        c.Fill(Sdf.RoundBox(14, 10, 20, 58, 1), gold);
        c.Fill(Sdf.RoundBox(44, 10, 50, 58, 1), gold);
        c.Fill(Sdf.RoundBox(27, 24, 37, 38, 2), gold);
        c.Fill(Sdf.Circle(32, 31, 2), Rgba.FromBytes(60, 40, 20));
        return c;
    }

    /// <summary>A grey boulder with a lit top and a crack, 64 x 64.</summary>
    public static Canvas DrawRock()
    {
        var c = new Canvas(64, 64);
        var grey = Rgba.FromBytes(130, 130, 140);
        var rock = Sdf.Polygon((14, 16), (34, 6), (54, 14), (60, 38), (48, 58), (18, 58), (4, 38));
        c.Fill(rock, grey.Shade(0.6f));
        c.Fill(Sdf.Grow(rock, -3), grey);
        c.Fill(Sdf.Polygon((18, 18), (34, 10), (48, 16), (36, 26), (20, 28)), grey.Shade(1.3f));
        c.Fill(Sdf.Segment(30, 34, 40, 44, 2), grey.Shade(0.55f));
        c.Fill(Sdf.Segment(40, 44, 38, 54, 2), grey.Shade(0.55f));
        return c;
    }
}
