/*
 * Keeps the queues, canvas lists and scratch buffers from which UI elements are rebuilt and drawn.
 * Elements enter through RegisterLayout and RegisterGraphic, PerformUpdate empties the queues and
 * fills each canvas's DrawList, and Draw later turns those lists into draw calls through
 * DrawCanvas. The state is static and belongs to one loop at a time; installing on another loop
 * clears it. Draw depends on s_drawRoots and the draw lists left by the last PerformUpdate, so the
 * stage has to run before the pass.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The per-frame UI cycle of one engine loop. At the loop's UI stage: canvas scalers and root
/// canvas placement, then the layout rebuilds (pre-layout, layout, post-layout), then the graphic
/// rebuilds (populate the mesh, then the mesh effects in component order), then each canvas's
/// draw list (hierarchy order, canvas-group alpha, rect clipping). At the render stage its
/// overlay pass draws the canvases by sort order into the frame's list. Installed lazily when the
/// first canvas wakes; a steady frame with nothing dirty allocates nothing.
/// </summary>
public static class UISystem
{
    private static EngineLoop? s_loop;
    private static readonly List<Canvas> s_canvases = new();
    /// <summary>
    /// Rebuilt by BuildDrawLists and read again by Draw, so it must stay intact between the two
    /// stages.
    /// </summary>
    private static readonly List<Canvas> s_drawRoots = new();
    private static readonly List<CanvasScaler> s_scalers = new();
    private static readonly List<ICanvasElement> s_layoutQueue = new();
    /// <summary>
    /// Holds the same elements as s_layoutQueue: the set answers whether one is queued, the list
    /// keeps the order. Both must be changed together. The graphic queue works the same way.
    /// </summary>
    private static readonly HashSet<ICanvasElement> s_layoutSet = new();
    /// <summary>
    /// Takes elements registered while the layout pass runs; RunLayout moves them into the queue at
    /// the next update.
    /// </summary>
    private static readonly List<ICanvasElement> s_layoutNext = new();
    private static readonly List<ICanvasElement> s_graphicQueue = new();
    private static readonly HashSet<ICanvasElement> s_graphicSet = new();
    private static readonly List<ICanvasElement> s_graphicNext = new();
    private static readonly Action s_stage = RunStage;
    private static readonly Action<RenderList> s_pass = Draw;
    /// <summary>
    /// Scratch space shared by all batches. It grows when needed and is never shrunk, so drawing
    /// stops allocating once the largest batch has been seen.
    /// </summary>
    private static UIVertex[] s_vertices = new UIVertex[1024];
    private static int[] s_indices = new int[1536];
    private static int s_enableSequence;

    internal static bool RebuildingLayout { get; private set; }
    internal static bool RebuildingGraphics { get; private set; }

    /// <summary>Number of graphic rebuilds run since the system was installed (diagnostics, tests).</summary>
    public static int GraphicRebuildCount { get; private set; }

    /// <summary>The canvases drawn separately, in drawing order, as of the last UI stage.</summary>
    public static IReadOnlyList<Canvas> DrawOrder => s_drawRoots;

    /// <summary>Adds the UI stage and the canvas pass to <paramref name="loop"/> (once per loop).</summary>
    public static void Install(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        // Queued elements and canvases of the previous loop are dropped here, so this must happen
        // before anything of the new loop is registered.
        if (!ReferenceEquals(s_loop, loop))
        {
            s_loop = loop;
            s_canvases.Clear();
            s_drawRoots.Clear();
            s_scalers.Clear();
            s_layoutQueue.Clear();
            s_layoutSet.Clear();
            s_layoutNext.Clear();
            s_graphicQueue.Clear();
            s_graphicSet.Clear();
            s_graphicNext.Clear();
            GraphicRebuildCount = 0;
            LayoutRebuilder.ResetPool();
            EventSystem.ResetAll();
        }
        // Checked on every call, since the stage list belongs to the loop while the overlay passes
        // are static and may already hold the pass from an earlier loop.
        if (!loop.UiStage.Contains(s_stage)) loop.UiStage.Add(s_stage);
        if (!RenderPipeline.OverlayPasses.Contains(s_pass)) RenderPipeline.OverlayPasses.Add(s_pass);
        RenderPipeline.Install(loop);
    }

    /// <summary>Installs on the running loop, if there is one and it is not installed yet.</summary>
    internal static void EnsureInstalled()
    {
        if (EngineLoop.Current is { } loop && !ReferenceEquals(loop, s_loop)) Install(loop);
    }

    internal static void AddCanvas(Canvas c)
    {
        if (s_canvases.Contains(c)) return;
        // A canvas that is removed and added again gets a higher number and so moves above others
        // with equal layer and order.
        c.EnableSequence = ++s_enableSequence;
        s_canvases.Add(c);
    }

    internal static void RemoveCanvas(Canvas c) => s_canvases.Remove(c);

    internal static void AddScaler(CanvasScaler s)
    {
        if (!s_scalers.Contains(s)) s_scalers.Add(s);
    }

    internal static void RemoveScaler(CanvasScaler s) => s_scalers.Remove(s);

    internal static void CanvasHierarchyChanged()
    {
        for (int i = 0; i < s_canvases.Count; i++) s_canvases[i].ForgetParent();
    }

    // ---- rebuild queues -----------------------------------------------------------------------

    internal static bool RegisterLayout(ICanvasElement e)
    {
        // Must come before the element is queued, because installing on a new loop clears the
        // queues.
        EnsureInstalled();
        // The queue is being walked now, so the element waits for the next update. This also lets
        // an element ask for another rebuild from within its own. The result is true only if it
        // was not already waiting.
        if (RebuildingLayout)
        {
            if (s_layoutNext.Contains(e)) return false;
            s_layoutNext.Add(e);
            return true;
        }
        if (!s_layoutSet.Add(e)) return false;
        s_layoutQueue.Add(e);
        return true;
    }

    internal static bool RegisterGraphic(ICanvasElement e)
    {
        EnsureInstalled();
        if (RebuildingGraphics)
        {
            if (s_graphicNext.Contains(e)) return false;
            s_graphicNext.Add(e);
            return true;
        }
        if (!s_graphicSet.Add(e)) return false;
        s_graphicQueue.Add(e);
        return true;
    }

    internal static void UnregisterLayout(ICanvasElement e)
    {
        // Removing an entry during the pass would shift the list under the running index and skip
        // an element. Destroyed elements are passed over by the pass itself.
        if (RebuildingLayout) return;
        if (s_layoutSet.Remove(e)) s_layoutQueue.Remove(e);
        s_layoutNext.Remove(e);
    }

    internal static void UnregisterGraphic(ICanvasElement e)
    {
        if (RebuildingGraphics) return;
        if (s_graphicSet.Remove(e)) s_graphicQueue.Remove(e);
        s_graphicNext.Remove(e);
    }

    /// <summary>
    /// Does not see elements that wait in s_graphicNext.
    /// </summary>
    internal static bool IsQueuedForGraphics(ICanvasElement e) => s_graphicSet.Contains(e);

    // ---- the cycle ----------------------------------------------------------------------------

    private static void RunStage() => PerformUpdate();

    /// <summary>Runs the whole UI cycle now: placement, layout, graphics and the draw lists.</summary>
    public static void PerformUpdate()
    {
        // A call from inside a rebuild returns at once, as a nested pass would clear the queues
        // the outer one is walking.
        if (RebuildingLayout || RebuildingGraphics) return;
        for (int i = 0; i < s_scalers.Count; i++) s_scalers[i].Apply();
        for (int i = 0; i < s_canvases.Count; i++) s_canvases[i].UpdateRootPlacement();
        // Layout runs before graphics so that graphics made dirty by a layout change are rebuilt
        // in this same update. Layout requested during the graphic pass goes into the layout queue
        // and waits for the next update.
        RunLayout();
        RunGraphics();
        BuildDrawLists();
    }

    private static void RunLayout()
    {
        // The set drops elements that were also queued directly since the last pass.
        for (int i = 0; i < s_layoutNext.Count; i++)
        {
            if (s_layoutSet.Add(s_layoutNext[i])) s_layoutQueue.Add(s_layoutNext[i]);
        }
        s_layoutNext.Clear();
        if (s_layoutQueue.Count == 0) return;
        RebuildingLayout = true;
        try
        {
            // Sorted by depth so that parents are rebuilt before their children in each stage.
            SortByDepth(s_layoutQueue);
            // Every element finishes one stage before any starts the next, so a stage can rely on
            // the results of the previous one across the whole queue.
            for (int stage = (int)CanvasUpdate.Prelayout; stage <= (int)CanvasUpdate.PostLayout; stage++)
            {
                for (int i = 0; i < s_layoutQueue.Count; i++)
                {
                    var e = s_layoutQueue[i];
                    // Tested in each round, because an earlier rebuild may have destroyed the
                    // element.
                    if (e.IsDestroyed()) continue;
                    try { e.Rebuild((CanvasUpdate)stage); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
            }
            for (int i = 0; i < s_layoutQueue.Count; i++)
            {
                var e = s_layoutQueue[i];
                if (e.IsDestroyed()) continue;
                try { e.LayoutComplete(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            // Done in finally because a RebuildingLayout left true would make each later
            // PerformUpdate return at once.
            s_layoutQueue.Clear();
            s_layoutSet.Clear();
            RebuildingLayout = false;
        }
    }

    private static void RunGraphics()
    {
        for (int i = 0; i < s_graphicNext.Count; i++)
        {
            if (s_graphicSet.Add(s_graphicNext[i])) s_graphicQueue.Add(s_graphicNext[i]);
        }
        s_graphicNext.Clear();
        if (s_graphicQueue.Count == 0) return;
        RebuildingGraphics = true;
        try
        {
            // Unlike layout, elements run in the order they were queued, without sorting by depth.
            for (int stage = (int)CanvasUpdate.PreRender; stage <= (int)CanvasUpdate.LatePreRender; stage++)
            {
                for (int i = 0; i < s_graphicQueue.Count; i++)
                {
                    var e = s_graphicQueue[i];
                    if (e.IsDestroyed()) continue;
                    try { e.Rebuild((CanvasUpdate)stage); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
            }
            for (int i = 0; i < s_graphicQueue.Count; i++)
            {
                var e = s_graphicQueue[i];
                if (e.IsDestroyed()) continue;
                // Counts an element once per pass, not once per stage.
                GraphicRebuildCount++;
                try { e.GraphicUpdateComplete(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            s_graphicQueue.Clear();
            s_graphicSet.Clear();
            RebuildingGraphics = false;
        }
    }

    /// <summary>
    /// Counts the element's own transform too: a root gives 1, its child 2, and a missing transform
    /// 0.
    /// </summary>
    private static int Depth(ICanvasElement e)
    {
        int d = 0;
        for (var t = e.ElementTransform; t is not null; t = t.Parent) d++;
        return d;
    }

    private static void SortByDepth(List<ICanvasElement> list)
    {
        // Insertion sort: stable, allocation free, and queues are short.
        for (int i = 1; i < list.Count; i++)
        {
            var e = list[i];
            int d = Depth(e);
            int j = i - 1;
            // The strict comparison keeps elements of equal depth in queue order. Depths 3, 1, 2
            // become 1, 3, 2 and then 1, 2, 3.
            while (j >= 0 && Depth(list[j]) > d)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = e;
        }
    }

    // ---- draw lists ---------------------------------------------------------------------------

    private static void BuildDrawLists()
    {
        s_drawRoots.Clear();
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var c = s_canvases[i];
            if (!c.Destroyed && c.IsActiveAndEnabled && c.IsDrawRoot) InsertSorted(c);
        }
        // Runs on across all canvases, so the numbers given to SetDrawn compare between canvases
        // as well.
        int sequence = 0;
        for (int i = 0; i < s_drawRoots.Count; i++)
        {
            var c = s_drawRoots[i];
            c.DrawList.Clear();
            // The walk starts at the canvas itself, so the alpha of groups above a nested canvas
            // has to be gathered first. Clips from above are not carried over: both start as none.
            float alpha = c.IsRootCanvas ? 1f : GroupAlphaAbove(c.Transform);
            Walk(c, c.Transform, alpha, default, default, ref sequence);
        }
    }

    private static void InsertSorted(Canvas c)
    {
        int layer = c.SortingLayerID, order = c.SortingOrder;
        int j = s_drawRoots.Count;
        while (j > 0)
        {
            var o = s_drawRoots[j - 1];
            int ol = o.SortingLayerID, oo = o.SortingOrder;
            // Sorts by layer, then order, then enable sequence. With (0,0,#1) and (0,5,#2) in the
            // list, (0,0,#3) passes the second, stops at the first and is inserted between them.
            if (ol < layer || (ol == layer && (oo < order || (oo == order && o.EnableSequence < c.EnableSequence)))) break;
            j--;
        }
        s_drawRoots.Insert(j, c);
    }

    private static float GroupAlphaAbove(Transform t)
    {
        float a = 1f;
        // Starts at the parent because Walk applies the groups on the canvas's own object;
        // starting at t would count them twice.
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var list = p.SceneObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    a *= g.Alpha;
                    // The group's own alpha still counts, only those above it do not: 0.5 below an
                    // ignoring 0.5 gives 0.25 whatever comes higher.
                    if (g.IgnoreParentGroups) return a;
                }
            }
        }
        return a;
    }

    /// <summary>A clip rectangle on screen, or none.</summary>
    private readonly record struct ScreenClip(bool On, PixelRect Rect)
    {
        /// <summary>
        /// The default value has On false, so the first rectangle is taken as it is and later ones
        /// only narrow it.
        /// </summary>
        public ScreenClip And(PixelRect r) => new(true, On ? Rect.Intersect(r) : r);
    }

    // Masks clip the maskable graphics below them (mask); clippers that clip every graphic (an effect
    // clip) add their rectangle to both.
    private static void Walk(Canvas canvas, Transform t, float alpha, ScreenClip mask, ScreenClip all, ref int sequence)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var comps = so.ComponentList;
        // Clippers on this object change only these copies, so they clip its children while its
        // own graphics keep the clip from above.
        var childMask = mask;
        var childAll = all;
        bool hideOwnGraphic = false;
        // Groups and clippers are read in a loop of their own, so a group affects the graphics on
        // its object wherever it stands in the component list.
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is CanvasGroup g && g.IsActiveAndEnabled)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            }
            else if (comp is Canvas nested && !ReferenceEquals(nested, canvas) && nested.IsActiveAndEnabled && nested.OverrideSorting)
            {
                return; // drawn as its own canvas
            }
            else if (comp is IClipper clipper && clipper.IsClipping && t is RectTransform rt)
            {
                var bounds = clipper.ScreenClip(rt, canvas.EventCamera);
                childMask = childMask.And(bounds);
                // Graphics that are not maskable use this second clip, so an ordinary mask does
                // not touch them.
                if (clipper.ClipsEveryGraphic) childAll = childAll.And(bounds);
                if (comp is Mask m && !m.ShowMaskGraphic) hideOwnGraphic = true;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
            if (hideOwnGraphic && gr.GetComponent<Mask>() is not null)
            {
                // -1 marks a graphic as not drawn; no sequence number is used up for it.
                gr.SetDrawn(canvas, -1);
                continue;
            }
            var clip = gr.Maskable ? mask : all;
            bool cull = clip.On && IsCulled(gr, canvas, clip.Rect);
            gr.SetCulled(cull);
            if (cull)
            {
                gr.SetDrawn(canvas, -1);
                continue;
            }
            gr.SetDrawn(canvas, sequence++);
            // Alpha and clip are kept in the entry and applied when drawing, so the graphic's mesh
            // need not contain them.
            canvas.DrawList.Add(new CanvasDrawEntry { Graphic = gr, Alpha = alpha, Clipped = clip.On, Clip = clip.Rect });
        }
        // Children come after their parent and later siblings after earlier ones, so they are
        // painted on top.
        for (int i = 0; i < t.ChildCount; i++) Walk(canvas, t.GetChild(i), alpha, childMask, childAll, ref sequence);
    }

    private static bool IsCulled(Graphic g, Canvas canvas, PixelRect clip)
    {
        // Masks that do not overlap leave an empty intersection, in which nothing can show.
        if (clip.Width <= 0f || clip.Height <= 0f) return true;
        var b = RectTransformUtility.ScreenBounds(g.RectTransform, canvas.EventCamera);
        // The comparisons are strict, so a graphic that just touches the clip's edge is kept.
        return b.XMax < clip.X || b.X > clip.XMax || b.YMax < clip.Y || b.Y > clip.YMax;
    }

    // ---- drawing ------------------------------------------------------------------------------

    private static void Draw(RenderList list)
    {
        for (int i = 0; i < s_drawRoots.Count; i++)
        {
            var c = s_drawRoots[i];
            // Tested again, since a canvas may have been disabled or destroyed after the UI stage
            // built the list.
            if (!c.Destroyed && c.IsActiveAndEnabled) DrawCanvas(list, c);
        }
    }

    /// <summary>Appends one canvas's graphics to <paramref name="list"/>, batching neighbours that share texture, material and clip.</summary>
    internal static void DrawCanvas(RenderList list, Canvas canvas)
    {
        // A null camera means world positions are used as screen positions. This also happens when
        // a canvas in another mode has no WorldCamera.
        var camera = canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.RootCanvas.WorldCamera;
        int vCount = 0, iCount = 0;
        Texture? batchTexture = null;
        Material? batchMaterial = null;
        bool batchClipped = false;
        PixelRect batchClip = default;
        var entries = canvas.DrawList;
        for (int e = 0; e < entries.Count; e++)
        {
            var entry = entries[e];
            var g = entry.Graphic;
            if (g.Destroyed || g.MeshVertexCount == 0 || g.MeshIndexCount == 0) continue;
            var texture = g.MainTexture;
            var material = g.MaterialForRendering;
            bool multi = g.TextureCount > 1;
            // Only neighbours are joined, because reordering would change what covers what:
            // textures A, B, A give three draws. A graphic with several textures always ends the
            // batch, so DrawPages comes after it and can use s_vertices from index 0.
            if (vCount > 0 && (multi || !ReferenceEquals(texture, batchTexture) || !ReferenceEquals(material, batchMaterial)
                || batchClipped != entry.Clipped || (entry.Clipped && batchClip != entry.Clip)))
            {
                Flush(list, vCount, iCount, batchTexture, batchMaterial, batchClipped, batchClip);
                vCount = iCount = 0;
            }
            batchTexture = texture;
            batchMaterial = material;
            batchClipped = entry.Clipped;
            batchClip = entry.Clip;
            int n = g.MeshVertexCount, m = g.MeshIndexCount;
            // Resizing keeps the contents, so vertices already collected for the open batch
            // survive.
            Grow(ref s_vertices, vCount + n);
            Grow(ref s_indices, iCount + m);
            var verts = g.MeshVertexArray;
            var idx = g.MeshIndexArray;
            var matrix = g.Transform.LocalToWorldMatrix;
            // Shaders that work in canvas units (a spotlight at a canvas point) get each vertex's root-canvas position in uv3.
            bool canvasUnits = material?.Shader is { CanvasPositions: true };
            // Applied left to right: local to world, then world to the root canvas.
            var toCanvas = canvasUnits ? matrix * canvas.RootCanvas.Transform.WorldToLocalMatrix : default;
            var tint = g.CanvasRendererColor;
            float alpha = entry.Alpha * tint.a;
            bool tinted = tint.r != 1f || tint.g != 1f || tint.b != 1f || alpha != 1f;
            for (int k = 0; k < n; k++)
            {
                var v = verts[k];
                if (canvasUnits)
                {
                    // Needs the mesh position, so it must come before v.position is replaced by
                    // the screen position.
                    var local = Vector3.Transform(v.position, toCanvas);
                    v.uv3 = new Vector4(local.X, local.Y, 0f, 0f);
                }
                var world = Vector3.Transform(v.position, matrix);
                if (camera is null) v.position = new Vector3(world.X, world.Y, 0f);
                else
                {
                    var s = camera.WorldToScreenPoint(world);
                    v.position = new Vector3(s.X, s.Y, 0f);
                }
                if (tinted)
                {
                    var c = v.color;
                    // Adding 0.5 before the truncating cast rounds to nearest: 255 with a tint of
                    // 0.5 gives 128.
                    v.color = new Color32((byte)(c.r * tint.r + 0.5f), (byte)(c.g * tint.g + 0.5f), (byte)(c.b * tint.b + 0.5f), (byte)(c.a * alpha + 0.5f));
                }
                s_vertices[vCount + k] = v;
            }
            if (multi)
            {
                // Several textures (glyph atlas pages): one draw per texture; the batch before was flushed above.
                DrawPages(list, g, s_vertices.AsSpan(0, n), idx.AsSpan(0, m), material, entry.Clipped ? entry.Clip : null);
                // vCount is still 0 here, so the next graphic starts a new batch without comparing
                // textures.
                continue;
            }
            // Mesh indices count from 0, so they are moved behind the vertices already in the
            // batch: with vCount 4, indices 0, 1, 2 become 4, 5, 6. vCount may only be raised
            // afterwards.
            for (int k = 0; k < m; k++) s_indices[iCount + k] = idx[k] + vCount;
            vCount += n;
            iCount += m;
        }
        if (vCount > 0) Flush(list, vCount, iCount, batchTexture, batchMaterial, batchClipped, batchClip);
    }

    private static int[] s_pageIndices = new int[384];

    /// <summary>
    /// Goes through all triangles once per texture and draws those that belong to it. Triangles
    /// keep their order within a page, but pages are drawn one after another.
    /// </summary>
    private static void DrawPages(RenderList list, Graphic g, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Material? material, PixelRect? clip)
    {
        int pages = g.TextureCount;
        Grow(ref s_pageIndices, indices.Length);
        for (int page = 0; page < pages; page++)
        {
            int count = 0;
            // Indices left over after the last full triangle are ignored.
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                // The first vertex decides for the whole triangle. A page number out of range
                // falls back to page 0, so the triangle is still drawn.
                int p = (int)vertices[indices[t]].uv0.Z;
                if (p < 0 || p >= pages) p = 0;
                if (p != page) continue;
                s_pageIndices[count++] = indices[t];
                s_pageIndices[count++] = indices[t + 1];
                s_pageIndices[count++] = indices[t + 2];
            }
            if (count > 0) list.AddUi(vertices, s_pageIndices.AsSpan(0, count), g.GetTexture(page), material, 1f, clip, null);
        }
    }

    private static void Flush(RenderList list, int vCount, int iCount, Texture? texture, Material? material, bool clipped, PixelRect clip)
    {
        list.AddUi(s_vertices.AsSpan(0, vCount), s_indices.AsSpan(0, iCount), texture, material, 1f, clipped ? clip : (PixelRect?)null, null);
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        // At least doubles, so repeated small requests rarely copy: from 1024, a need of 1500
        // gives 2048 and a need of 5000 gives 5000.
        Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
