using Engine;

namespace ArtGen;

/// <summary>
/// The sample scenes' pictures: the game's coin, fish and bullet, plus a card back and face, a striped
/// band for scrolling textures, a row of animation frames, a checker, a soft round spot, a plain white square to tint,
/// a flag, and a joystick's knob and base ring (white, to tint); and, white to tint, the turntable screens'
/// pieces: a plain card, four prizes (gift, gem, star, heart), a chip, a ball, a weight, a ticket, a
/// trophy, a lamp bulb and a switch. The scenes
/// take them as textures; <see cref="Generate"/> also writes them as files to look them over.
/// </summary>
public static class SampleArt
{
    public const string Folder = "Samples";

    /// <summary>Where the samples' baked lightmap lies among the built-in resources (under the product folder).</summary>
    public const string LightmapFile = "Samples/RTLightmap.exr";
    public const int LightmapWidth = 16, LightmapHeight = 4;

    /// <summary>
    /// The samples' baked lightmap as EXR file bytes: light rising from 0 at the left edge to 2 at the right,
    /// stored uncompressed (the same bytes on every machine).
    /// </summary>
    public static byte[] Lightmap() =>
        ExrWriter.Write(LightmapWidth, LightmapHeight, (x, _) => (2f * x / (LightmapWidth - 1), 2f * x / (LightmapWidth - 1), 2f * x / (LightmapWidth - 1), 1f));
    public const int CardWidth = 96, CardHeight = 128, StripeSize = 64, FrameSize = 64, FrameCount = 4;

    /// <summary>The picture names, each with how it is drawn.</summary>
    public static IReadOnlyDictionary<string, Func<Canvas>> Pictures { get; } = new Dictionary<string, Func<Canvas>>(StringComparer.Ordinal)
    {
        ["coin"] = ArtGenerator.DrawCoin,
        ["bullet"] = ArtGenerator.DrawBullet,
        ["net"] = ArtGenerator.DrawNet,
        ["cannon"] = ArtGenerator.DrawCannon,
        ["fish_red"] = () => ArtGenerator.DrawFish(ArtGenerator.FishShapes[0], ArtGenerator.FishColours[0].Colour),
        ["fish_green"] = () => ArtGenerator.DrawFish(ArtGenerator.FishShapes[1], ArtGenerator.FishColours[3].Colour),
        ["fish_purple"] = () => ArtGenerator.DrawFish(ArtGenerator.FishShapes[2], ArtGenerator.FishColours[5].Colour),
        ["card_back"] = DrawCardBack,
        ["card_face"] = DrawCardFace,
        ["stripes"] = DrawStripes,
        ["frames"] = DrawFrames,
        ["checker"] = DrawChecker,
        ["spot"] = DrawSpot,
        ["white"] = DrawWhite,
        ["flag"] = DrawFlag,
        ["knob"] = DrawKnob,
        ["ring"] = DrawRing,
        ["card_plain"] = DrawPlainCard,
        ["gift"] = DrawGift,
        ["gem"] = DrawGem,
        ["star"] = DrawStar,
        ["heart"] = DrawHeart,
        ["chip"] = DrawChip,
        ["ball"] = DrawBall,
        ["weight"] = DrawWeight,
        ["ticket"] = DrawTicket,
        ["trophy"] = DrawTrophy,
        ["bulb"] = DrawBulb,
        ["toggle"] = DrawToggle,
    };

    /// <summary>One picture as a texture (a new one each call).</summary>
    public static Texture2D Texture(string name)
    {
        var tex = Pictures[name]().ToTexture();
        tex.Name = name;
        return tex;
    }

    /// <summary>Writes every sample picture as "Samples/NAME.png" under <paramref name="outDir"/>; returns the paths.</summary>
    public static IReadOnlyList<string> Generate(string outDir)
    {
        var written = new List<string>();
        string dir = Path.Combine(outDir, Folder);
        Directory.CreateDirectory(dir);
        foreach (var (name, draw) in Pictures)
        {
            string path = Path.GetFullPath(Path.Combine(dir, name + ".png"));
            File.WriteAllBytes(path, draw().ToTexture().EncodeToPNG());
            written.Add(path);
        }
        return written;
    }

    /// <summary>A dark blue card back with a gold border and a diamond.</summary>
    public static Canvas DrawCardBack()
    {
        var c = new Canvas(CardWidth, CardHeight);
        c.Fill(Sdf.RoundBox(1, 1, CardWidth - 1, CardHeight - 1, 10), Rgba.FromBytes(230, 180, 40));
        c.Fill(Sdf.RoundBox(6, 6, CardWidth - 6, CardHeight - 6, 7), Rgba.FromBytes(30, 40, 140));
        c.Fill(Sdf.Polygon((48, 24), (76, 64), (48, 104), (20, 64)), Rgba.FromBytes(230, 180, 40));
        return c;
    }

    /// <summary>A white card face with a red heart.</summary>
    public static Canvas DrawCardFace()
    {
        var c = new Canvas(CardWidth, CardHeight);
        c.Fill(Sdf.RoundBox(1, 1, CardWidth - 1, CardHeight - 1, 10), Rgba.FromBytes(120, 120, 120));
        c.Fill(Sdf.RoundBox(4, 4, CardWidth - 4, CardHeight - 4, 8), Rgba.FromBytes(250, 250, 245));
        var heart = Sdf.Union(Sdf.Union(Sdf.Circle(36, 54, 14), Sdf.Circle(60, 54, 14)), Sdf.Polygon((23, 60), (73, 60), (48, 92)));
        c.Fill(heart, Rgba.FromBytes(220, 30, 40));
        return c;
    }

    /// <summary>Vertical bands: left half cyan, right half magenta (scrolling it across a quad shows which way it moves).</summary>
    public static Canvas DrawStripes()
    {
        var c = new Canvas(StripeSize, StripeSize);
        c.Fill((x, _) => x - StripeSize / 2f, Rgba.FromBytes(0, 220, 230));
        c.Fill((x, _) => StripeSize / 2f - x, Rgba.FromBytes(230, 0, 200));
        return c;
    }

    /// <summary>Four frames side by side, each a square of one colour: red, green, blue, yellow.</summary>
    public static Canvas DrawFrames()
    {
        var c = new Canvas(FrameSize * FrameCount, FrameSize);
        Rgba[] colours = [Rgba.FromBytes(230, 40, 40), Rgba.FromBytes(40, 210, 60), Rgba.FromBytes(50, 80, 240), Rgba.FromBytes(240, 220, 40)];
        for (int i = 0; i < FrameCount; i++)
        {
            float x0 = i * FrameSize;
            c.Fill(Sdf.RoundBox(x0 + 4, 4, x0 + FrameSize - 4, FrameSize - 4, 6), colours[i], x0, 0, x0 + FrameSize, FrameSize);
        }
        return c;
    }

    /// <summary>An orange and white checker of 8 by 8 squares.</summary>
    public static Canvas DrawChecker()
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.RoundBox(0, 0, 64, 64, 0), Rgba.FromBytes(250, 250, 250));
        c.Fill((x, y) => ((int)(x / 8) + (int)(y / 8)) % 2 == 0 ? -1f : 1f, Rgba.FromBytes(240, 120, 20));
        return c;
    }

    /// <summary>A white disc that fades out to its rim: a particle or a shadow blob.</summary>
    public static Canvas DrawSpot()
    {
        var c = new Canvas(32, 32);
        c.Fill(Sdf.Circle(16, 16, 15), (x, y) =>
        {
            float d = MathF.Sqrt((x - 16) * (x - 16) + (y - 16) * (y - 16)) / 15f;
            return new Rgba(1f, 1f, 1f, Math.Clamp(1.2f - d, 0f, 1f));
        }, 0, 0, 32, 32);
        return c;
    }

    /// <summary>A red pennant on a grey pole, the pole's foot at the bottom middle.</summary>
    public static Canvas DrawFlag()
    {
        var c = new Canvas(64, 96);
        c.Fill(Sdf.RoundBox(29, 6, 35, 94, 2), Rgba.FromBytes(170, 170, 180));
        c.Fill(Sdf.Circle(32, 6, 5), Rgba.FromBytes(250, 210, 60));
        c.Fill(Sdf.Polygon((35, 10), (62, 24), (35, 38)), Rgba.FromBytes(220, 40, 40));
        c.Fill(Sdf.Polygon((35, 14), (54, 24), (35, 34)), Rgba.FromBytes(245, 80, 70));
        return c;
    }

    /// <summary>A white joystick knob (to tint): a disc with a darker rim.</summary>
    public static Canvas DrawKnob()
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.Circle(32, 32, 31.5f), new Rgba(0.78f, 0.78f, 0.78f));
        c.Fill(Sdf.Circle(32, 32, 29.5f), new Rgba(1f, 1f, 1f));
        return c;
    }

    /// <summary>A white joystick base (to tint): a ring round a faint disc.</summary>
    public static Canvas DrawRing()
    {
        var c = new Canvas(128, 128);
        c.Fill(Sdf.Circle(64, 64, 62), new Rgba(1f, 1f, 1f, 0.35f));
        c.Fill(Sdf.Ring(64, 64, 58, 4), new Rgba(1f, 1f, 1f));
        return c;
    }

    public static Canvas DrawWhite()
    {
        var c = new Canvas(8, 8);
        c.Fill((_, _) => -8f, new Rgba(1f, 1f, 1f));
        return c;
    }

    // The pieces below are white with light grey lines, so that a tint shows as its own colour over most of them.
    private static readonly Rgba s_white = new(1f, 1f, 1f), s_line = Rgba.FromBytes(150, 150, 160);

    /// <summary>A plain card to tint: a white face with a grey rim and a diamond outline in the middle, 96 x 128.</summary>
    public static Canvas DrawPlainCard()
    {
        var c = new Canvas(CardWidth, CardHeight);
        c.Fill(Sdf.RoundBox(0, 0, CardWidth, CardHeight, 10), s_line);
        c.Fill(Sdf.RoundBox(4, 4, CardWidth - 4, CardHeight - 4, 8), s_white);
        var diamond = Sdf.Polygon((48, 34), (70, 64), (48, 94), (26, 64));
        c.Fill(Sdf.Subtract(diamond, Sdf.Grow(diamond, -4)), s_line);
        c.Fill(Sdf.Circle(16, 16, 5), s_line);
        c.Fill(Sdf.Circle(CardWidth - 16, CardHeight - 16, 5), s_line);
        return c;
    }

    /// <summary>A gift box with a ribbon and a bow, 64 x 64.</summary>
    public static Canvas DrawGift()
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.RoundBox(6, 22, 58, 62, 4), s_white);
        c.Fill(Sdf.RoundBox(3, 16, 61, 28, 3), s_white);
        c.Fill(Sdf.Segment(3, 28, 61, 28, 1.5f), s_line);
        c.Fill(Sdf.RoundBox(28, 16, 36, 62, 1), s_line);
        c.Fill(Sdf.Ring(24, 10, 7, 3), s_line);
        c.Fill(Sdf.Ring(40, 10, 7, 3), s_line);
        return c;
    }

    /// <summary>A cut gem, 64 x 64.</summary>
    public static Canvas DrawGem()
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.Polygon((16, 8), (48, 8), (62, 24), (32, 60), (2, 24)), s_white);
        c.Fill(Sdf.Segment(2, 24, 62, 24, 2), s_line);
        c.Fill(Sdf.Segment(22, 24, 32, 58, 1.5f), s_line);
        c.Fill(Sdf.Segment(42, 24, 32, 58, 1.5f), s_line);
        c.Fill(Sdf.Segment(16, 8, 22, 24, 1.5f), s_line);
        c.Fill(Sdf.Segment(48, 8, 42, 24, 1.5f), s_line);
        return c;
    }

    /// <summary>A five-pointed star, 64 x 64.</summary>
    public static Canvas DrawStar()
    {
        var c = new Canvas(64, 64);
        var points = new (float X, float Y)[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 31f : 13f;
            points[i] = (32 + r * MathF.Cos(a), 34 + r * MathF.Sin(a));
        }
        c.Fill(Sdf.Polygon(points), s_white);
        return c;
    }

    /// <summary>A heart, 64 x 64.</summary>
    public static Canvas DrawHeart()
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.Union(Sdf.Union(Sdf.Circle(20, 22, 15), Sdf.Circle(44, 22, 15)), Sdf.Polygon((6, 28), (58, 28), (32, 60))), s_white);
        return c;
    }

    /// <summary>A game chip seen from the side as a token: a rounded bar with a ring of dashes, 90 x 50.</summary>
    public static Canvas DrawChip()
    {
        var c = new Canvas(90, 50);
        c.Fill(Sdf.RoundBox(0, 0, 90, 50, 22), s_white);
        c.Fill(Sdf.Subtract(Sdf.RoundBox(8, 8, 82, 42, 16), Sdf.RoundBox(11, 11, 79, 39, 13)), s_line);
        for (int i = 0; i < 4; i++) c.Fill(Sdf.RoundBox(21 + i * 14, 21, 27 + i * 14, 29, 2), s_line);
        return c;
    }

    /// <summary>A ball with a grey rim and a shine, 64 x 64.</summary>
    public static Canvas DrawBall()
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.Circle(32, 32, 31), s_line);
        c.Fill(Sdf.Circle(32, 32, 28), s_white);
        c.Fill(Sdf.Circle(22, 21, 6), Rgba.FromBytes(255, 255, 255, 0.9f));
        return c;
    }

    /// <summary>A weight on a ring (what swings), 64 x 64.</summary>
    public static Canvas DrawWeight()
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.Ring(32, 12, 8, 5), s_line);
        c.Fill(Sdf.Polygon((16, 20), (48, 20), (60, 62), (4, 62)), s_white);
        c.Fill(Sdf.Segment(14, 34, 50, 34, 2), s_line);
        return c;
    }

    /// <summary>A ticket with notched ends and a dashed tear line, 120 x 60.</summary>
    public static Canvas DrawTicket()
    {
        var c = new Canvas(120, 60);
        var body = Sdf.Subtract(Sdf.Subtract(Sdf.RoundBox(0, 0, 120, 60, 5), Sdf.Circle(0, 30, 10)), Sdf.Circle(120, 30, 10));
        c.Fill(body, s_white);
        for (int i = 0; i < 5; i++) c.Fill(Sdf.Segment(88, 6 + i * 11, 88, 11 + i * 11, 2), s_line);
        c.Fill(Sdf.Circle(48, 30, 9), s_line);
        c.Fill(Sdf.Circle(48, 30, 6), s_white);
        return c;
    }

    /// <summary>A trophy cup with handles on a base, 64 x 64.</summary>
    public static Canvas DrawTrophy()
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.Ring(12, 20, 8, 4), s_white);
        c.Fill(Sdf.Ring(52, 20, 8, 4), s_white);
        c.Fill(Sdf.Union(Sdf.RoundBox(14, 4, 50, 14, 2), Sdf.Intersect(Sdf.Circle(32, 14, 18), (_, y) => y - 36)), s_white);
        c.Fill(Sdf.RoundBox(28, 34, 36, 50, 1), s_white);
        c.Fill(Sdf.RoundBox(16, 50, 48, 62, 3), s_white);
        c.Fill(Sdf.Segment(18, 10, 46, 10, 1.5f), s_line);
        return c;
    }

    /// <summary>A lamp bulb on a grey screw base, 64 x 64.</summary>
    public static Canvas DrawBulb()
    {
        var c = new Canvas(64, 64);
        c.Fill(Sdf.RoundBox(22, 44, 42, 62, 3), s_line);
        c.Fill(Sdf.Union(Sdf.Circle(32, 24, 22), Sdf.RoundBox(22, 30, 42, 48, 4)), s_white);
        c.Fill(Sdf.Segment(22, 52, 42, 52, 1.5f), new Rgba(1f, 1f, 1f, 0.6f));
        return c;
    }

    /// <summary>A switch: a rounded track with its knob at the right, 80 x 40.</summary>
    public static Canvas DrawToggle()
    {
        var c = new Canvas(80, 40);
        c.Fill(Sdf.RoundBox(0, 0, 80, 40, 20), s_line);
        c.Fill(Sdf.RoundBox(3, 3, 77, 37, 17), s_white);
        c.Fill(Sdf.Ring(60, 20, 13, 3), s_line);
        return c;
    }
}
