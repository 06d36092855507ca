namespace ArtGen;

/// <summary>The outline of one kind of fish in a 128x64 picture, facing right (top row is y = 0).</summary>
public sealed record FishShape(
    int Number,
    float BodyX, float BodyY, float BodyRx, float BodyRy,
    (float X, float Y)[] Tail,
    (float X, float Y)[] Fin)
{
    /// <summary>Body and tail: the part drawn in the fish's own colour (the fin and eye sit on it).</summary>
    public Shape Outline => Sdf.Union(Sdf.Ellipse(BodyX, BodyY, BodyRx, BodyRy), Sdf.Polygon(Tail));

    /// <summary>Everything the fish covers, fin included.</summary>
    public Shape Silhouette => Sdf.Union(Outline, Sdf.Polygon(Fin));

    /// <summary>A point well inside the body that shows the plain body colour.</summary>
    public (float X, float Y) SolidPoint => (BodyX - BodyRx * 0.4f, BodyY + BodyRy * 0.15f);

    public (float X, float Y) Eye => (BodyX + BodyRx * 0.6f, BodyY - BodyRy * 0.2f);
}

/// <summary>
/// Draws the sample game's pictures: fish in several shapes and colours, the cannon, its bullet,
/// the net a shot opens, the coin and the sea background. The same build always writes the same
/// bytes: nothing depends on time or on a shared random source.
/// </summary>
public static class ArtGenerator
{
    public const int FishWidth = 128, FishHeight = 64;
    public const int CannonSize = 128, BulletSize = 32, NetSize = 128, CoinSize = 48;
    public const int BackgroundWidth = 1280, BackgroundHeight = 720;

    /// <summary>The fish shapes, numbered from 1: round, long and tall.</summary>
    public static IReadOnlyList<FishShape> FishShapes { get; } =
    [
        new(1, 74, 32, 42, 22, [(6, 10), (6, 54), (42, 32)], [(56, 14), (70, 3), (90, 12)]),
        new(2, 70, 32, 52, 15, [(2, 14), (10, 32), (2, 50), (26, 32)], [(50, 20), (64, 8), (84, 19)]),
        new(3, 78, 32, 35, 27, [(8, 6), (8, 58), (50, 32)], [(66, 8), (78, 1), (92, 8)]),
    ];

    /// <summary>The fish colours by the name used in the file names.</summary>
    public static IReadOnlyList<(string Name, Rgba Colour)> FishColours { get; } =
    [
        ("red", Rgba.FromBytes(220, 60, 50)),
        ("orange", Rgba.FromBytes(245, 140, 40)),
        ("yellow", Rgba.FromBytes(240, 210, 60)),
        ("green", Rgba.FromBytes(70, 180, 90)),
        ("blue", Rgba.FromBytes(60, 130, 220)),
        ("purple", Rgba.FromBytes(150, 80, 200)),
    ];

    /// <summary>The file of a fish picture relative to the art folder.</summary>
    public static string FishFile(int number, string colour) => Path.Combine("Fish", $"fish_{number}_{colour}.png");

    public static readonly string CannonFile = Path.Combine("Cannon", "cannon.png");
    public static readonly string BulletFile = Path.Combine("Bullet", "bullet.png");
    public static readonly string NetFile = Path.Combine("Net", "net.png");
    public static readonly string CoinFile = Path.Combine("Coin", "coin.png");
    public static readonly string BackgroundFile = Path.Combine("Background", "background.png");

    /// <summary>Writes every picture under <paramref name="outDir"/> and returns the full paths written.</summary>
    public static IReadOnlyList<string> Generate(string outDir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(outDir);
        var written = new List<string>();
        void Save(string relative, Canvas canvas)
        {
            string path = Path.GetFullPath(Path.Combine(outDir, relative));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, canvas.ToTexture().EncodeToPNG());
            written.Add(path);
        }

        foreach (var shape in FishShapes)
        {
            foreach (var (name, colour) in FishColours)
            {
                Save(FishFile(shape.Number, name), DrawFish(shape, colour));
            }
        }
        Save(CannonFile, DrawCannon());
        Save(BulletFile, DrawBullet());
        Save(NetFile, DrawNet());
        Save(CoinFile, DrawCoin());
        Save(BackgroundFile, DrawBackground());
        return written;
    }

    /// <summary>Every picture laid out on the background, the small ones enlarged: a sheet to look the art over.</summary>
    public static Canvas DrawPreview()
    {
        var sheet = DrawBackground();
        int i = 0;
        foreach (var shape in FishShapes)
        {
            foreach (var (_, colour) in FishColours)
            {
                sheet.Draw(DrawFish(shape, colour), 20 + (i % 6) * 210, 20 + (i / 6) * 140, 2);
                i++;
            }
        }
        sheet.Draw(DrawCannon(), 20, 440, 2);
        sheet.Draw(DrawNet(), 300, 440, 2);
        sheet.Draw(DrawCoin(), 580, 440, 4);
        sheet.Draw(DrawBullet(), 800, 440, 6);
        return sheet;
    }

    public static Canvas DrawFish(FishShape shape, Rgba colour)
    {
        var c = new Canvas(FishWidth, FishHeight);
        var dark = colour.Shade(0.6f);
        // Fin behind the body, a dark edge, then the body itself.
        c.Fill(Sdf.Polygon(shape.Fin), dark);
        c.Fill(shape.Outline, dark);
        c.Fill(Sdf.Grow(shape.Outline, -2f), colour);
        // Gill line: the left half of a ring behind the eye.
        float gx = shape.BodyX + shape.BodyRx * 0.3f;
        var gill = Sdf.Intersect(
            Sdf.Ring(gx, shape.BodyY, shape.BodyRy * 0.75f, 2f),
            (x, _) => x - gx);
        c.Fill(Sdf.Intersect(gill, Sdf.Grow(shape.Outline, -3f)), dark);
        var (ex, ey) = shape.Eye;
        float er = MathF.Max(3.5f, shape.BodyRy * 0.24f);
        c.Fill(Sdf.Circle(ex, ey, er), Rgba.FromBytes(250, 250, 250));
        c.Fill(Sdf.Circle(ex + er * 0.25f, ey, er * 0.55f), Rgba.FromBytes(20, 20, 30));
        return c;
    }

    /// <summary>The cannon, barrel pointing up; it turns about the hub at (64, 88).</summary>
    public static Canvas DrawCannon()
    {
        var c = new Canvas(CannonSize, CannonSize);
        var steel = Rgba.FromBytes(120, 130, 145);
        var dark = Rgba.FromBytes(55, 60, 72);
        var light = Rgba.FromBytes(200, 210, 222);
        Rgba Metal(float x, float left, float right)
        {
            // Bright left of centre, darker towards both sides: a round barrel.
            float t = (x - left) / (right - left);
            float k = 1f - MathF.Abs(t - 0.38f) * 1.3f;
            return Rgba.Lerp(dark, light, k);
        }

        // Each steel part: a dark edge around a rounded metal face.
        void Part(float x0, float y0, float x1, float y1, float radius, float edge)
        {
            var box = Sdf.RoundBox(x0, y0, x1, y1, radius);
            c.Fill(box, dark);
            c.Fill(Sdf.Grow(box, -edge), (x, _) => Metal(x, x0, x1), x0, y0, x1, y1);
        }

        Part(20, 90, 108, 124, 10, 3f);
        Part(50, 14, 78, 90, 5, 2.5f);
        Part(45, 6, 83, 22, 4, 2.5f);
        c.Fill(Sdf.Circle(64, 88, 24), dark);
        c.Fill(Sdf.Circle(64, 88, 21), steel);
        c.Fill(Sdf.Ring(64, 88, 13, 3), dark);
        c.Fill(Sdf.Circle(60, 84, 5), light.WithAlpha(0.8f));
        return c;
    }

    public static Canvas DrawBullet()
    {
        var c = new Canvas(BulletSize, BulletSize);
        var gold = Rgba.FromBytes(255, 205, 70);
        var deep = Rgba.FromBytes(210, 110, 20);
        c.Fill(Sdf.Circle(16, 16, 15), gold.WithAlpha(0.25f));
        c.Fill(Sdf.Circle(16, 16, 11), (x, y) =>
        {
            float d = MathF.Sqrt((x - 13) * (x - 13) + (y - 13) * (y - 13)) / 14f;
            return Rgba.Lerp(gold, deep, d);
        }, 5, 5, 27, 27);
        c.Fill(Sdf.Circle(12.5f, 12.5f, 3.2f), Rgba.FromBytes(255, 250, 225, 0.9f));
        return c;
    }

    public static Canvas DrawNet()
    {
        var c = new Canvas(NetSize, NetSize);
        const float cx = 64, cy = 64, r = 58;
        var white = Rgba.FromBytes(235, 245, 255);
        var inner = Sdf.Circle(cx, cy, r - 1);
        c.Fill(inner, white.WithAlpha(0.12f));
        for (float k = -r * 2; k <= r * 2; k += 13f)
        {
            // Two families of diagonal lines make the mesh.
            c.Fill(Sdf.Intersect(Sdf.Segment(cx + k - r, cy - r, cx + k + r, cy + r, 1.6f), inner), white.WithAlpha(0.7f));
            c.Fill(Sdf.Intersect(Sdf.Segment(cx + k + r, cy - r, cx + k - r, cy + r, 1.6f), inner), white.WithAlpha(0.7f));
        }
        c.Fill(Sdf.Ring(cx, cy, r, 4f), white.WithAlpha(0.95f));
        return c;
    }

    public static Canvas DrawCoin()
    {
        var c = new Canvas(CoinSize, CoinSize);
        var rim = Rgba.FromBytes(170, 105, 15);
        var gold = Rgba.FromBytes(250, 200, 50);
        var pale = Rgba.FromBytes(255, 235, 140);
        c.Fill(Sdf.Circle(24, 24, 22), rim);
        c.Fill(Sdf.Circle(24, 24, 18.5f), (x, y) => Rgba.Lerp(pale, gold, (x + y - 16f) / 40f), 5, 5, 43, 43);
        c.Fill(Sdf.Ring(24, 24, 13, 1.8f), rim.WithAlpha(0.8f));
        c.Fill(Sdf.RoundBox(21, 15, 27, 33, 2.5f), rim.WithAlpha(0.85f));
        c.Fill(Sdf.Intersect(Sdf.Ring(24, 24, 20.2f, 1.6f), (x, y) => x + y - 36f), pale.WithAlpha(0.9f));
        return c;
    }

    public static Canvas DrawBackground()
    {
        const int w = BackgroundWidth, h = BackgroundHeight;
        var c = new Canvas(w, h);
        var top = Rgba.FromBytes(60, 150, 205);
        var bottom = Rgba.FromBytes(8, 34, 82);
        c.Fill((_, _) => -1f, (_, y) => Rgba.Lerp(top, bottom, y / h), 0, 0, w, h);

        var rng = new Xorshift(0x5EA5EED);
        var ray = Rgba.FromBytes(210, 240, 255);
        for (int i = 0; i < 6; i++)
        {
            // A wedge of light from the surface, fading with depth.
            float x = 80 + i * 210 + rng.Next(-40, 40);
            float spread = rng.Next(30, 70), lean = rng.Next(60, 260);
            float strength = rng.Next(5, 11) / 100f;
            var wedge = Sdf.Polygon((x - 18, 0), (x + 18, 0), (x + lean + spread, h), (x + lean - spread, h));
            c.Fill(wedge, (_, y) => ray.WithAlpha(strength * (1f - y / h)), x - 20 - spread, 0, x + lean + spread + 20, h);
        }
        var bubble = Rgba.FromBytes(225, 245, 255);
        for (int i = 0; i < 40; i++)
        {
            float bx = rng.Next(10, w - 10), by = rng.Next(40, h - 10), br = rng.Next(3, 13);
            c.Fill(Sdf.Circle(bx, by, br), bubble.WithAlpha(0.08f), bx - br, by - br, bx + br, by + br);
            c.Fill(Sdf.Ring(bx, by, br, 1.3f), bubble.WithAlpha(0.45f), bx - br - 2, by - br - 2, bx + br + 2, by + br + 2);
            float hr = MathF.Max(1f, br * 0.25f);
            c.Fill(Sdf.Circle(bx - br * 0.4f, by - br * 0.4f, hr), bubble.WithAlpha(0.7f), bx - br, by - br, bx, by);
        }
        return c;
    }

    /// <summary>A small fixed-sequence generator, so the picture never changes with the runtime's random source.</summary>
    private struct Xorshift(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;

        /// <summary>An integer in [min, max).</summary>
        public int Next(int min, int max)
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return min + (int)(_s % (uint)(max - min));
        }
    }
}
