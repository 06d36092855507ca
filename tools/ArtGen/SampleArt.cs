using Engine;

namespace ArtGen;

/// <summary>
/// The sample scenes' pictures: the game's coin, fish and bullet, plus a card back and face, a striped
/// band for scrolling textures, a row of animation frames, a checker, a soft round spot and a plain white square to tint. The scenes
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

    public static Canvas DrawWhite()
    {
        var c = new Canvas(8, 8);
        c.Fill((_, _) => -8f, new Rgba(1f, 1f, 1f));
        return c;
    }
}
