/*
 * Runs the picture generator into a temporary folder and inspects the files it leaves there. Load
 * checks that a file is a PNG and decodes it, and At reads pixels in the generator's top-down
 * coordinates. The tests cover the exact set of files and their sizes, the fish pixels compared
 * with the shape functions they come from, and byte equality of two runs. Each test generates its
 * own pictures below _root, which Dispose deletes.
 */
using ArtGen;

namespace Engine.Tests;

/// <summary>The art tool: every picture is a PNG of its size, fish are cut out cleanly, and output never changes.</summary>
public sealed class ArtGenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random part gives each test its own
    /// folder and parallel runs do not collide.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "artgen-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private static Texture2D Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // The eight signature bytes are compared first, because LoadImage succeeding would not
        // prove that the format is PNG.
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), path + " is not a PNG");
        // The 1x1 size is a placeholder; loading replaces it with the picture's own size, which
        // the size test relies on.
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(bytes), path + " does not decode");
        return tex;
    }

    /// <summary>A pixel by image coordinates (top row is y = 0); the texture keeps its bottom row first.</summary>
    private static Color32 At(Texture2D tex, int x, int y) => tex.GetPixel32(x, tex.Height - 1 - y);

    [Fact]
    public void Every_picture_is_a_png_of_its_size_and_the_background_is_opaque()
    {
        var written = ArtGenerator.Generate(_root);

        // Keyed by path relative to the output folder. The fish entries come from the generator's
        // own shape and colour lists, so a new shape or colour is expected without a change here.
        var expected = new Dictionary<string, (int W, int H)>
        {
            [ArtGenerator.CannonFile] = (128, 128),
            [ArtGenerator.BulletFile] = (32, 32),
            [ArtGenerator.NetFile] = (128, 128),
            [ArtGenerator.CoinFile] = (48, 48),
            [ArtGenerator.BackgroundFile] = (1280, 720),
        };
        foreach (var shape in ArtGenerator.FishShapes)
        {
            foreach (var (name, _) in ArtGenerator.FishColours) expected[ArtGenerator.FishFile(shape.Number, name)] = (128, 64);
        }
        var onDisk = Directory.GetFiles(_root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(_root, p)).Order().ToArray();
        // Comparing whole sorted lists catches a surplus file as well as a missing one. The next
        // check holds the returned paths to the same set.
        Assert.Equal(expected.Keys.Order().ToArray(), onDisk);
        Assert.Equal(onDisk.Select(p => Path.Combine(_root, p)).Order(), written.Order());

        foreach (var (relative, (w, h)) in expected)
        {
            var tex = Load(Path.Combine(_root, relative));
            Assert.True(tex.Width == w && tex.Height == h, $"{relative} is {tex.Width}x{tex.Height}, not {w}x{h}");
        }

        var background = Load(Path.Combine(_root, ArtGenerator.BackgroundFile));
        Assert.All(background.GetPixels32(), p => Assert.Equal(255, p.a));
        // Light at the surface, dark in the deep.
        Color32 top = At(background, 5, 2), bottom = At(background, 5, 717);
        Assert.True(top.b > bottom.b + 60 && top.g > bottom.g + 60, $"top {top}, bottom {bottom}");
        // Round pictures leave their corners clear.
        foreach (var relative in new[] { ArtGenerator.BulletFile, ArtGenerator.NetFile, ArtGenerator.CoinFile })
        {
            Assert.Equal(Color32.clear, At(Load(Path.Combine(_root, relative)), 0, 0));
        }
    }

    [Fact]
    public void Fish_are_opaque_in_their_colour_inside_and_transparent_outside()
    {
        ArtGenerator.Generate(_root);
        foreach (var shape in ArtGenerator.FishShapes)
        {
            // Two functions judge the pixels: silhouette decides what must be clear, outline what
            // must be solid. Both are evaluated at the pixel centre, hence the + 0.5. Pixels that
            // are neither above 1 in the first nor below -1 in the second lie along the edge,
            // where partial alpha is allowed, and are skipped.
            var silhouette = shape.Silhouette;
            var outline = shape.Outline;
            foreach (var (name, colour) in ArtGenerator.FishColours)
            {
                var tex = Load(Path.Combine(_root, ArtGenerator.FishFile(shape.Number, name)));
                int opaque = 0;
                for (int y = 0; y < tex.Height; y++)
                {
                    for (int x = 0; x < tex.Width; x++)
                    {
                        var p = At(tex, x, y);
                        if (silhouette(x + 0.5f, y + 0.5f) > 1f)
                        {
                            Assert.True(p == Color32.clear, $"fish {shape.Number} {name}: ({x}, {y}) outside is {p}");
                        }
                        else if (outline(x + 0.5f, y + 0.5f) < -1f)
                        {
                            Assert.True(p.a == 255, $"fish {shape.Number} {name}: ({x}, {y}) inside is {p}");
                            opaque++;
                        }
                    }
                }
                // Guards against an empty test: if outline marked hardly any of the 8192 pixels as
                // inside, the loop above would pass without checking much.
                Assert.True(opaque > 1000, $"fish {shape.Number} {name}: only {opaque} pixels inside");
                // A point the shape names as showing its plain colour; it is compared exactly,
                // alpha included, after truncation to a whole pixel.
                var (sx, sy) = shape.SolidPoint;
                Assert.Equal(colour.ToColor32(), At(tex, (int)sx, (int)sy));
            }
        }
    }

    [Fact]
    public void Generation_writes_the_same_bytes_every_time()
    {
        // Both runs go below _root, so one delete removes them. Files are paired by index, so the
        // order of the returned list has to be stable too, not just the contents.
        var first = ArtGenerator.Generate(Path.Combine(_root, "a"));
        var second = ArtGenerator.Generate(Path.Combine(_root, "b"));
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Equal(Path.GetRelativePath(Path.Combine(_root, "a"), first[i]), Path.GetRelativePath(Path.Combine(_root, "b"), second[i]));
            Assert.True(File.ReadAllBytes(first[i]).AsSpan().SequenceEqual(File.ReadAllBytes(second[i])), first[i] + " differs between runs");
        }
    }
}
