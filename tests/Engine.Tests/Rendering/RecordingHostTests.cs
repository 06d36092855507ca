/*
 * Checks the render list and the recording host that receives it, from queued draws to finished
 * pixels. A test fills a RenderList, submits it to the host, and then reads either the recorded
 * entries or, when rasterize is on, the pixels of the screen or of a render texture. Submitted
 * entries stay pending until Present turns them into the last frame, while pixels can be read
 * straight after Submit. Further tests cover the list alone: its stable sort by key, and refilling
 * it without allocating.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class RecordingHostTests
{
    /// <summary>
    /// All three corners have the same colour, so every pixel inside the triangle has it too and a
    /// sample needs no interpolation worked out.
    /// </summary>
    private static Mesh Triangle(Color32 color)
    {
        var mesh = new Mesh();
        mesh.Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(0, 1, 0), new Vector3(1, -1, 0) };
        mesh.Colors32 = new[] { color, color, color };
        mesh.Uv = new[] { Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(1f, 0f) };
        mesh.Triangles = new[] { 0, 1, 2 };
        return mesh;
    }

    [Fact]
    public void RecordsEntriesInOrderPerFrame()
    {
        var host = new RecordingHost(64, 32);
        var list = new RenderList();
        var mat = new Material(Shader.Find("Test/Unlit"));
        var rt = new RenderTexture(16, 16, 0);
        list.AddClear(new ClearDraw { Flags = ClearFlags.ColorAndDepth, Color = Color.black });
        list.AddMesh(new MeshDraw { Mesh = Triangle(Color32.white), Material = mat, Model = Matrix4x4.Identity, ViewProjection = Matrix4x4.Identity, SortKey = 5 });
        list.AddBlit(new BlitDraw { Source = rt, Material = mat });
        list.AddUiQuad(new PixelRect(0, 0, 10, 10), Color32.white, null, Vector2.Zero, Vector2.One);
        host.Submit(list);
        // The list is emptied and filled again between the two submits. The host must therefore
        // keep what it was given: 4 entries from the first submit and 1 from the second make the 5
        // pending.
        list.Reset();
        list.AddLine(new LineDraw { Start = Vector3.Zero, End = Vector3.One, ViewProjection = Matrix4x4.Identity });
        host.Submit(list);
        Assert.Equal(5, host.Pending.Count);
        // Nothing shows in LastFrame before Present, however much is pending.
        Assert.Equal(0, host.LastFrame.Count);
        host.Present();

        var frame = host.LastFrame;
        var kinds = Enumerable.Range(0, frame.Count).Select(i => frame[i].Kind).ToArray();
        Assert.Equal(new[] { DrawKind.Clear, DrawKind.Mesh, DrawKind.Blit, DrawKind.Ui, DrawKind.Line }, kinds);
        // GetMesh, GetBlit and GetUi each count within their own kind, so the first mesh is number
        // 0 although it is the frame's second entry.
        Assert.Equal(5, frame.GetMesh(0).SortKey);
        Assert.Same(rt, frame.GetBlit(0).Source);
        Assert.Equal(4, frame.UiVertices(frame.GetUi(0)).Length);
        Assert.Equal((1, 1, 1, 1, 1), (host.TotalMeshDraws, host.TotalBlits, host.TotalUiDraws, host.TotalClears, host.TotalLines));
        // Presenting with nothing submitted still counts as a frame, and it replaces the last one
        // with an empty frame instead of keeping the old entries.
        host.Present();
        Assert.Equal((0, 2), (host.LastFrame.Count, host.FrameCount));
    }

    [Fact]
    public void RasterisesAFlatTriangleThroughAnOrthographicCamera()
    {
        var host = new RecordingHost(100, 50, rasterize: true);
        var list = new RenderList();
        var mat = new Material(Shader.Find("Test/Unlit"));
        mat.Color = new Color(1f, 1f, 1f, 1f);
        // A camera 10 units high (half-height 5), 20 wide, looking down +z from z = -10.
        var view = Matrix4x4.CreateTranslation(0, 0, 10);
        // System.Numerics treats vectors as rows, so the view comes first and the projection
        // second. The aspect of 2 matches the 100 by 50 screen, which gives 5 pixels to the unit
        // on both axes.
        var viewProj = view * ClipSpace.Orthographic(5f, 2f, 0.3f, 100f);
        list.AddClear(new ClearDraw { Flags = ClearFlags.Color, Color = Color.blue });
        // The model matrix scales before it moves. In the other order the offset would be scaled
        // as well, putting the centre at x = 20, outside the view.
        list.AddMesh(new MeshDraw
        {
            Mesh = Triangle(new Color32(255, 0, 0, 255)),
            Material = mat,
            Model = Matrix4x4.CreateScale(4f) * Matrix4x4.CreateTranslation(5, 0, 0),
            ViewProjection = viewProj,
        });
        host.Submit(list);

        // World (5, 0) is at pixel (75, 25); the triangle spans x 1..9, y -4..4 in world units.
        Assert.Equal(new Color32(255, 0, 0, 255), host.Screen.GetPixel32(75, 25));
        // Pixel (60, 8) is about (2, -3.4) in world units, just inside the wide bottom of the
        // triangle. With the picture upside down it would fall beside the narrow tip, so this
        // sample also fixes y as counting upwards.
        Assert.Equal(new Color32(255, 0, 0, 255), host.Screen.GetPixel32(60, 8));
        // Pixel (55, 40) is world (1, 3). At that height the triangle starts at x = 4.5, so the
        // blue of the clear remains.
        Assert.Equal(new Color32(0, 0, 255, 255), host.Screen.GetPixel32(55, 40));
        Assert.Equal(new Color32(0, 0, 255, 255), host.Screen.GetPixel32(25, 25));
    }

    [Fact]
    public void RasterisesUiWithTextureClipAndBlending()
    {
        var host = new RecordingHost(40, 40, rasterize: true);
        var list = new RenderList();
        // Point filtering keeps a hard edge between the two texels. Stretched over 40 pixels, the
        // green one covers x 0 to 19 and the white one x 20 to 39, so the samples at 5 and 25 each
        // see a single texel.
        var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        tex.SetPixel32(0, 0, new Color32(0, 255, 0, 255));
        tex.SetPixel32(1, 0, new Color32(255, 255, 255, 255));
        tex.Apply();
        list.AddClear(new ClearDraw { Flags = ClearFlags.Color, Color = Color.black });
        list.AddUiQuad(new PixelRect(0, 0, 40, 40), new Color32(255, 0, 0, 255), tex, Vector2.Zero, Vector2.One,
            clipRect: new PixelRect(0, 0, 30, 40));
        // This quad starts at y = 20, so the samples at y = 5 see the first quad alone. At (25,
        // 30) it lies over red: alpha 128 of 255 leaves about 127 of the red and adds about 128 of
        // blue, and the ranges below allow 2 either way for rounding.
        list.AddUiQuad(new PixelRect(0, 20, 40, 20), new Color32(0, 0, 255, 128), null, Vector2.Zero, Vector2.One, alpha: 1f);
        host.Submit(list);

        Assert.Equal(new Color32(0, 0, 0, 255), host.Screen.GetPixel32(5, 5));        // green texel x red tint
        Assert.Equal(new Color32(255, 0, 0, 255), host.Screen.GetPixel32(25, 5));     // white texel x red tint
        Assert.Equal(new Color32(0, 0, 0, 255), host.Screen.GetPixel32(35, 5));       // clipped away
        var blended = host.Screen.GetPixel32(25, 30);                                 // half blue over red
        Assert.InRange(blended.r, 125, 129);
        Assert.InRange(blended.b, 126, 130);
    }

    [Fact]
    public void ReadPixelsCopiesFromTheActiveRenderTexture()
    {
        var host = new RecordingHost(8, 8, rasterize: true);
        // The current host is static state, so it is saved here and put back in the finally block,
        // even when an assertion fails. Otherwise later tests would go on using this 8 by 8 host.
        var saved = RenderHost.Current;
        RenderHost.Current = host;
        try
        {
            var rt = new RenderTexture(8, 8, 0);
            var list = new RenderList();
            list.AddClear(new ClearDraw { Target = rt, Flags = ClearFlags.Color, Color = Color.yellow });
            // The viewport limits this clear to pixels 0 and 1 on each axis; the rest stays
            // yellow.
            list.AddClear(new ClearDraw { Target = rt, Flags = ClearFlags.Color, Color = Color.cyan, Viewport = new PixelRect(0, 0, 2, 2) });
            host.Submit(list);
            RenderTexture.Active = rt;
            var pic = new Texture2D(4, 4);
            // Reading starts at source (1, 1) and writes to (0, 0). Picture pixel (0, 0) is thus
            // source (1, 1), the last cyan one on the diagonal, and picture pixel (1, 1) is source
            // (2, 2), the first yellow one.
            Assert.True(pic.ReadPixels(1, 1, 4, 4, 0, 0));
            Assert.Equal((Color32)Color.cyan, pic.GetPixel32(0, 0));
            Assert.Equal((Color32)Color.yellow, pic.GetPixel32(1, 1));

            // Draws into a destroyed render texture are dropped, not sent to the screen.
            rt.Destroy();
            // Without the reset, the two earlier clears would be submitted again along with the
            // new one.
            list.Reset();
            list.AddClear(new ClearDraw { Target = rt, Flags = ClearFlags.Color, Color = Color.red });
            host.Submit(list);
            // No draw in this test targets the screen, so its pixel still has the default value.
            // Red here would mean the draw had fallen back to the screen.
            Assert.Equal(default, host.Screen.GetPixel32(0, 0));
        }
        finally
        {
            RenderTexture.Active = null;
            RenderHost.Current = saved;
        }
    }

    [Fact]
    public void SortMeshesIsStableByKey()
    {
        var list = new RenderList();
        var mat = new Material(Shader.Find("Test/Unlit"));
        var meshes = Enumerable.Range(0, 5).Select(_ => new Mesh()).ToArray();
        long[] keys = { 3, 1, 3, 0, 1 };
        // The clear takes entry 0, so the meshes are entries 1 to 5. The end passed to SortMeshes
        // is exclusive, hence 6.
        list.AddClear(default);
        for (int i = 0; i < 5; i++) list.AddMesh(new MeshDraw { Mesh = meshes[i], Material = mat, SortKey = keys[i] });
        list.SortMeshes(1, 6);
        var order = Enumerable.Range(1, 5).Select(i => Array.IndexOf(meshes, list.GetMesh(list[i].Index).Mesh)).ToArray();
        // Mesh 3 has key 0, meshes 1 and 4 share key 1, and meshes 0 and 2 share key 3. Equal keys
        // keep the order in which they were added.
        Assert.Equal(new[] { 3, 1, 4, 0, 2 }, order);
        // Entries 0 to 2 include the clear, and a range holding anything but meshes is refused.
        Assert.Throws<InvalidOperationException>(() => list.SortMeshes(0, 3));
    }

    // Keys in order, nearly in order (one far out of place), reversed with ties, and scattered: every
    // way through the sort gives the order of a stable sort by key.
    [Theory]
    [InlineData("sorted")]
    [InlineData("one out")]
    [InlineData("reversed")]
    [InlineData("scattered")]
    public void SortMeshesOrdersLikeAStableSortHoweverTheKeysCome(string keys)
    {
        const int n = 300;
        // The fixed seed gives the same scattered keys on each run, so a failure can be repeated.
        var rng = new Random(7);
        // Each case contains ties, without which stability would go untested: sorted keys come in
        // threes (0, 0, 0, 1, ...), reversed ones pair up after the first (150, 149, 149, ...),
        // and 300 scattered draws share 40 values. In "one out" the last key, -5, has to travel
        // the whole way to the front.
        long[] k = keys switch
        {
            "sorted" => Enumerable.Range(0, n).Select(i => (long)i / 3).ToArray(),
            "one out" => Enumerable.Range(0, n).Select(i => i == n - 1 ? -5L : i / 3).ToArray(),
            "reversed" => Enumerable.Range(0, n).Select(i => (long)(n - i) / 2).ToArray(),
            _ => Enumerable.Range(0, n).Select(_ => (long)rng.Next(40)).ToArray(),
        };
        var list = new RenderList();
        var mat = new Material(Shader.Find("Test/Unlit"));
        var meshes = Enumerable.Range(0, n).Select(_ => new Mesh()).ToArray();
        for (int i = 0; i < n; i++) list.AddMesh(new MeshDraw { Mesh = meshes[i], Material = mat, SortKey = k[i] });
        list.SortMeshes(0, n);
        var order = Enumerable.Range(0, n).Select(i => Array.IndexOf(meshes, list.GetMesh(list[i].Index).Mesh)).ToArray();
        // LINQ's OrderBy is a stable sort, so it serves as the reference order.
        Assert.Equal(Enumerable.Range(0, n).OrderBy(i => k[i]).ToArray(), order);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var list = new RenderList();
        var mat = new Material(Shader.Find("Test/Unlit"));
        var mesh = Triangle(Color32.white);
        var fonts = new FixedMetricsFontService();
        void Fill()
        {
            list.Reset();
            list.AddClear(new ClearDraw { Flags = ClearFlags.ColorAndDepth });
            // The keys run down from 200 to 1, so each fill gives the sort a full reversal to do
            // and not a list already in order.
            for (int i = 0; i < 200; i++) list.AddMesh(new MeshDraw { Mesh = mesh, Material = mat, SortKey = 200 - i });
            list.SortMeshes(1, list.Count);
            for (int i = 0; i < 100; i++) list.AddUiQuad(new PixelRect(i, 0, 10, 10), Color32.white, null, Vector2.Zero, Vector2.One);
            TextQuads.Add(list, fonts, "Hello 你好\nsecond line", 16, new Vector2(10, 100), Color32.white);
        }
        // The first fills let the buffers grow and one-time work finish, so the measured ones show
        // the steady state. The counter is for this thread alone, which keeps tests on other
        // threads out of the figure.
        Fill();
        Fill();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Fill();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
