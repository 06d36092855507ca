using System.Numerics;
using Engine;
using Engine.UI;
using Common.Util;
using GameBase.GameTools;
using GameKit;
using GameKit.TaviKit;
using FishingGame;
using Kelto;
using LuvoTool;

namespace App.Samples;

/// <summary>
/// "RTRawImageSamples": pictures made by the UI kit's own graphics and by cameras. Top row: a round image,
/// a skewed picture, a ring, a triangle and a radar chart. Second row: a two-colour gradient, a mirrored
/// picture, a flipped fish and a frame animation. Right: a turning fish rendered by its own camera into a
/// render texture, and a mirror whose camera the mirror helper keeps reflected in the mirror plane.
/// Below right: 3D items in a stencil-masked view (the mask quad lives on a camera-space canvas). Bottom
/// row: a camera capture kept in a raw image beside the capture's own shrinking transition, and the four
/// cells of one render texture that holds four models, each cell shown in its own raw image, and a shaped
/// scroll view whose items fill themselves from their script and whose world squares and labels are clipped to its rectangle.
/// </summary>
public static class RTRawImageScene
{
    public const string Name = "RTRawImageSamples";
    public const string Caption = "pictures, gradient, mirror, flip, frames, fill, tiles, outline, grey, render textures, mirror, masked and clipped 3D, capture";

    public const float Cell = 120f;
    public static readonly Vector2 RoundAt = new(-560, 200), SkewAt = new(-400, 200), RingAt = new(-240, 200), PolygonAt = new(-80, 200), RadarAt = new(80, 200);
    public static readonly Vector2 GradientAt = new(-560, 30), MirrorAt = new(-400, 30), FlipAt = new(-240, 30), FramesAt = new(-80, 30);
    public static readonly Vector2 FilledAt = new(80, 30), RoundedRectAt = new(-540, -140), TiledAt = new(-300, -140);
    public static readonly Vector2 TiledSize = new(192, 96);
    public static readonly Vector2 OutlineAt = new(-80, -140), GreyAt = new(120, -140);
    public static readonly Color32 OutlineColour = new(255, 255, 0, 255);
    public static readonly Color32[] GreySwatches = [new(230, 40, 40, 255), new(40, 200, 60, 255), new(50, 80, 240, 255)];
    public static readonly Color32 FilledColour = new(90, 200, 255, 255);
    public static readonly Vector2 RigViewAt = new(330, -120);
    public const float RigViewSize = 180f;
    public static readonly Vector2 RenderViewAt = new(330, 130), MirrorViewAt = new(540, 130);
    public const float RenderViewSize = 200f, MirrorViewSize = 160f;
    public static readonly Vector3 SkewRightTop = new(30f, 20f, 0f);
    public static readonly Vector2[] Triangle = [new(-60, -60), new(0, 60), new(60, -60)];
    public static readonly float[] RadarRatios = [1f, 0.3f, 1f, 0.3f, 1f, 0.3f];

    public const int MirrorLayer = 8, ModelLayer = 9, GridLayer = 10;

    // The masked view and its three items: one inside, one across its left edge, one above it.
    public static readonly Vector2 MaskAt = new(540, -120), MaskSize = new(140, 100);
    public static readonly Vector2 ItemInsideAt = new(540, -120), ItemAcrossAt = new(470, -120), ItemOutsideAt = new(540, -10);
    public const float ItemSize = 60f;
    public static readonly Color32 ItemColour = new(0, 230, 190, 255);

    // The same kind of masked view drawn by its own camera into a render texture (one texture pixel a
    // reference pixel): the mask rectangle, an item inside it and one across its right edge, in texture pixels
    // from the texture's centre.
    public static readonly Vector2 MaskedTextureViewAt = new(330, 285), MaskedTextureSize = new(180, 60);
    public static readonly Vector2 TextureMaskSize = new(100, 40), TextureItemInsideAt = new(-25, 0), TextureItemAcrossAt = new(50, 0);
    public const float TextureItemSize = 30f;
    public static readonly Color32 TextureItemColour = new(255, 200, 0, 255);
    public static readonly Color MaskedTextureBackground = new(0.3f, 0.2f, 0.35f, 1f);
    public static readonly Vector3 MaskRigAt = new(300f, 0f, 0f);
    public const int MaskRigLayer = 11;

    // A quad shaded by the samples' baked lightmap (an ".exr" among the built-in resources): light 0 at its left
    // edge rising to 2 at its right.
    public static readonly Vector2 LitAt = new(540, 285), LitSize = new(150, 60);
    public static readonly Color LitColour = new(0.5f, 0.35f, 0.2f, 1f);
    public const string LightmapPath = "Samples/RTLightmap";

    // The capture (kept in a raw image) and its transition quad; the four cells of the shared render texture.
    public static readonly Vector2 CaptureViewAt = new(-540, -285), CaptureQuadAt = new(-350, -285), CaptureSize = new(160, 90);
    public const float CaptureAt = 0.3f;
    public static readonly Vector2[] CellViewsAt = [new(-150, -285), new(-50, -285), new(50, -285), new(150, -285)];
    public const float CellViewSize = 90f;
    public static readonly Color32[] CellColours = [new(255, 60, 60, 255), new(60, 220, 80, 255), new(70, 110, 255, 255), new(255, 230, 40, 255)];
    public static readonly Vector3 GridAt = new(-100f, 0f, 0f);

    // The shaped scroll view: its rectangle clips the world squares and labels of its items; the arc runs wider.
    public static readonly Vector2 ShapedAt = new(420, -290), ShapedSize = new(220, 110), ShapedAxis = new(400, 80);
    public static readonly Color32 ShapedItemColour = new(255, 140, 200, 255);
    public const float ShapedItemSize = 34f;
    public const string ShapedCellScript = "RTRawImageSamples/ShapedCell";
    public static readonly Vector3 ModelAt = new(100f, 0f, 0f);

    // Where two of the name tags stand: above each picture of the top row, and above the four cells.
    public static readonly Vector2 TopRowTag = new(0, 95), CellsTagAt = new(0, -214);
    public static readonly Vector3 MirrorPlaneAt = new(0f, 1f, 0f);
    public static readonly Vector3 ReflectionAt = new(0f, 2f, 0f);

    public static readonly Color32 SkewColour = new(0, 200, 255, 255);
    public static readonly Color32 RingColour = new(255, 120, 0, 255);
    public static readonly Color32 PolygonColour = new(120, 255, 80, 255);
    public static readonly Color32 RadarColour = new(255, 60, 160, 255);
    public static readonly Color32 GradientTop = new(255, 30, 30, 255), GradientBottom = new(30, 30, 255, 255);
    public static readonly Color32 ReflectionColour = new(255, 170, 0, 255);

    public static void Build(EngineLoop loop)
    {
        var stage = SampleStage.Begin(Name, Caption, new Color(0.1f, 0.1f, 0.14f, 1f));
        stage.Camera.CullingMask = ~((1 << MirrorLayer) | (1 << ModelLayer) | (1 << GridLayer) | (1 << MaskRigLayer));
        var size = new Vector2(Cell, Cell);

        var round = stage.Rect("Round", RoundAt, size).SceneObject.AddComponent<UIRoundedImage>();
        round.Sprite = stage.PictureSprite("checker");
        round.clipType = UIRoundedImage.ClipType.Rounded;
        round.RaycastTarget = false;

        var skew = stage.Rect("Skew", SkewAt, size).SceneObject.AddComponent<UISkewRawImage>();
        skew.Color = SkewColour;
        skew.OffsetRightTop = SkewRightTop;
        skew.RaycastTarget = false;

        var ring = stage.Rect("Ring", RingAt, size).SceneObject.AddComponent<UICircleRawImage>();
        ring.Color = RingColour;
        ring.RaycastTarget = false;

        var polygon = stage.Rect("Polygon", PolygonAt, size).SceneObject.AddComponent<UIPolygon>();
        polygon.positions = Triangle;
        polygon.Color = PolygonColour;
        polygon.RaycastTarget = false;
        polygon.SetVerticesDirty();

        var radar = stage.Rect("Radar", RadarAt, size).SceneObject.AddComponent<UIRadarChart>();
        radar.segment = RadarRatios.Length;
        radar.vertexRatios = RadarRatios;
        radar.fill = true;
        radar.Color = RadarColour;
        radar.RaycastTarget = false;
        radar.SetVerticesDirty();

        var gradient = stage.Box("Gradient", GradientAt, size, Color.white);
        var twoColours = gradient.SceneObject.AddComponent<UIGradient>();
        twoColours.TopColor = GradientTop;
        twoColours.BottomColor = GradientBottom;

        var mirrored = stage.Raw("Mirrored", MirrorAt, size, "fish_red");
        mirrored.SceneObject.AddComponent<UIMirror>().mirrorType = UIMirror.MirrorType.Horizontal;

        var flipped = stage.Raw("Flipped", FlipAt, new Vector2(Cell, Cell / 2), "fish_green");
        flipped.SceneObject.AddComponent<UIFlippable>().horizontal = true;

        var frames = stage.Raw("Frames", FramesAt, size, "frames");
        var animation = frames.SceneObject.AddComponent<AnimatedTexture>();
        animation.m_iRow = ArtGen.SampleArt.FrameCount;
        animation.m_iColumn = 1;
        animation.m_fInterval = 0.25f;
        animation.isReverse = true;

        // A raw image filled three quarters round, a rounded rectangle and a tiled picture.
        var filled = stage.Rect("Filled", FilledAt, size).SceneObject.AddComponent<UIRawImage>();
        filled.Color = FilledColour;
        filled.type = UIRawImage.Type.Filled;
        filled.fillMethod = UIRawImage.FillMethod.Radial360;
        filled.fillAmount = 0.75f;
        filled.RaycastTarget = false;

        var roundedRect = stage.Rect("RoundedRect", RoundedRectAt, new Vector2(Cell * 1.5f, Cell * 0.75f)).SceneObject.AddComponent<UIRoundedImage>();
        roundedRect.Sprite = stage.PictureSprite("checker");
        roundedRect.clipType = UIRoundedImage.ClipType.RoundedRectangle;
        roundedRect.ResetRoundedRectangle();
        roundedRect.size = new Vector2(24, 24);
        roundedRect.RaycastTarget = false;

        // The tiled picture sets its texture rectangle when its size changes: sized after it is added.
        var tiled = stage.Rect("Tiled", TiledAt, new Vector2(8, 8)).SceneObject.AddComponent<UITiledRawImage>();
        var checker = stage.Picture("checker");
        checker.WrapMode = TextureWrapMode.Repeat;
        tiled.Texture = checker;
        tiled.RaycastTarget = false;
        tiled.RectTransform.SizeDelta = TiledSize;

        // An outlined fish (the outline shader draws its rim) and a group of pictures that turns grey.
        var outlined = stage.Raw("Outlined", OutlineAt, new Vector2(Cell, Cell / 2), "fish_purple");
        var rim = outlined.SceneObject.AddComponent<UIOutline>();
        rim.color = OutlineColour;
        rim.thickness = 4;
        var grey = stage.Rect("GreyGroup", GreyAt, new Vector2(Cell * 1.5f, Cell * 0.75f));
        for (int i = 0; i < 3; i++) stage.Box("Swatch" + i, new Vector2(-60 + 60 * i, 0), new Vector2(50, 80), GreySwatches[i], grey);
        var group = grey.SceneObject.AddComponent<UIGrayGroup>();
        group.gray = new Material(Shader.Find("UI/Gray"));
        stage.Root.AddComponent<SampleTimeline>().At(1f, () => group.interactable = false);

        // The model: a fish far off to the side, turning, seen only by its own camera, which draws into a texture.
        var model = stage.WorldSprite("Model", "fish_red", ModelAt);
        model.SceneObject.Layer = ModelLayer;
        var turn = model.SceneObject.AddComponent<TweenRotation>();
        turn.from = Vector3.Zero;
        turn.to = new Vector3(0f, 0f, 360f);
        turn.duration = 3f;
        turn.loopStyle = Tweener.LoopStyle.Loop;
        turn.Play(true);
        var modelTexture = new RenderTexture(256, 256, 16) { Name = "ModelView" };
        var modelCamera = Camera(stage, "ModelCamera", ModelAt + new Vector3(0f, 0f, -10f), 0.8f, 1 << ModelLayer, modelTexture);
        modelCamera.BackgroundColor = new Color(0.2f, 0.3f, 0.5f, 1f);
        var view = stage.Rect("RenderView", RenderViewAt, new Vector2(RenderViewSize, RenderViewSize)).SceneObject.AddComponent<RawImage>();
        view.Texture = modelTexture;
        view.RaycastTarget = false;

        // The same through the render-texture manager: a rig and a model from the built-in resources, the
        // manager's camera drawing the model into the texture the raw image shows, every frame.
        AssetUtilU5.AddResourceDirKey("Samples/");
        var manager = RenderTextureMgr.GetInstance();
        manager.Init("Samples/RTRig");
        manager.SetRTParam(256, 256, 16, 8, 1);
        var managed = manager.AddRenderTask("Samples/RTModel", out var rigModel);
        if (rigModel?.GetComponent<SpriteRenderer>() is { } rigSprite) rigSprite.Sprite = stage.PictureSprite("fish_purple");
        var rigView = stage.Rect("RigView", RigViewAt, new Vector2(RigViewSize, RigViewSize)).SceneObject.AddComponent<RawImage>();
        rigView.Texture = managed;
        rigView.RaycastTarget = false;

        // The mirror: its camera sees only the mirror layer, and the helper keeps it reflected in the plane y = 1.
        var reflection = stage.WorldSprite("Reflection", "spot", ReflectionAt);
        reflection.Color = ReflectionColour;
        reflection.SceneObject.Layer = MirrorLayer;
        var plane = new SceneObject("MirrorPlane");
        plane.Transform.Position = MirrorPlaneAt;
        var mirrorTexture = new RenderTexture(128, 128, 16) { Name = "MirrorView" };
        var mirrorCamera = Camera(stage, "MirrorCamera", new Vector3(0f, 0f, -10f), 0.5f, 1 << MirrorLayer, mirrorTexture);
        mirrorCamera.BackgroundColor = new Color(0.25f, 0.25f, 0.3f, 1f);
        var mirror = mirrorCamera.SceneObject.AddComponent<DrelMirror>();
        mirror.mirrorPlane = plane;
        mirror.mainCamera = stage.Camera;
        var mirrorView = stage.Rect("MirrorView", MirrorViewAt, new Vector2(MirrorViewSize, MirrorViewSize)).SceneObject.AddComponent<RawImage>();
        mirrorView.Texture = mirrorTexture;
        mirrorView.RaycastTarget = false;

        var cameraCanvas = CameraCanvas(stage);
        MaskedView(stage, cameraCanvas);
        MaskedTextureView(stage);
        LitQuad();
        Capture(stage, cameraCanvas);
        Grid(stage);
        Shaped(stage, cameraCanvas);
        Tags(stage);
    }

    /// <summary>
    /// A name tag by each element: the component it shows and what to see. The tags stay clear of the masked
    /// views and of the shaped scroll view's band, where the clipping is measured.
    /// </summary>
    private static void Tags(SampleStage stage)
    {
        stage.Tag("Round", RoundAt + TopRowTag, "UIRoundedImage: round");
        stage.Tag("Skew", SkewAt + TopRowTag, "UISkewRawImage");
        stage.Tag("Ring", RingAt + TopRowTag, "UICircleRawImage");
        stage.Tag("Polygon", PolygonAt + TopRowTag, "UIPolygon: triangle");
        stage.Tag("Radar", RadarAt + TopRowTag, "UIRadarChart: 6 spokes");

        var aboveSecond = new Vector2(0, 85);
        stage.Tag("Gradient", GradientAt + aboveSecond, "UIGradient");
        stage.Tag("Mirror", MirrorAt + aboveSecond, "UIMirror");
        stage.Tag("Flip", FlipAt + aboveSecond, "UIFlippable: faces left");
        stage.Tag("Frames", FramesAt + aboveSecond, "AnimatedTexture: frames");
        stage.Tag("Filled", FilledAt + aboveSecond, "UIRawImage: radial fill");

        var aboveThird = new Vector2(0, 79);
        stage.Tag("RoundedRect", RoundedRectAt + new Vector2(10, 79), "UIRoundedImage: rounded rect");
        stage.Tag("Tiled", TiledAt + aboveThird, "UITiledRawImage: tiles");
        stage.Tag("Outline", OutlineAt + aboveThird, "UIOutline: rim");
        stage.Tag("Grey", GreyAt + aboveThird, "UIGrayGroup: greys at 1 s");

        var aboveBottom = new Vector2(0, 71);
        stage.Tag("Capture", CaptureViewAt + aboveBottom, "RawImage: the captured shot");
        stage.Tag("CaptureQuad", CaptureQuadAt + aboveBottom, "CamCapture: transition");
        stage.Tag("Cells", CellsTagAt, "MultiRenderTexture: 4 cells of one texture");
        stage.Tag("Shaped", ShapedAt + new Vector2(0, 68), "ShapedScrollView: effect clip");

        stage.Tag("RenderView", RenderViewAt - new Vector2(0, 108), "RawImage + RenderTexture: own camera");
        stage.Tag("RigView", RigViewAt + new Vector2(0, 98), "RenderTextureMgr: managed model");
        stage.Tag("MirrorView", MirrorViewAt - new Vector2(0, 93), "DrelMirror: mirror camera");
        stage.Tag("Mask", MaskAt + new Vector2(0, 65), "RectMask3D + RectItem3D");
        stage.Tag("MaskedTexture", MaskedTextureViewAt - new Vector2(0, 42), "RectMask3D in a RenderTexture");
        stage.Tag("Lit", LitAt - new Vector2(0, 45), "PrefabLightmapData: .exr");
    }

    /// <summary>
    /// A shaped scroll view on the camera-space canvas whose items fill themselves from their script
    /// ("ShapedCell.lua" beside the template: the item's label shows its index), each with a world square; the
    /// view's effect clip keeps squares and labels inside the view's rectangle.
    /// </summary>
    private static void Shaped(SampleStage stage, RectTransform cameraCanvas)
    {
        if (!LoadCellScript()) return;
        var frame = stage.Rect("ShapedView", ShapedAt, ShapedSize, cameraCanvas);
        frame.SceneObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.08f);
        var template = stage.Rect("ShapedCell", Vector2.Zero, new Vector2(ShapedItemSize, ShapedItemSize), cameraCanvas);
        template.SceneObject.SetActive(false);
        template.SceneObject.AddComponent<LuvoBehaviour>().script = ShapedCellScript;
        var square = stage.WorldSprite("Square", "white", Vector3.Zero, template);
        square.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        // Canvas units are reference pixels; the sprite is 100 of its pixels to a unit.
        square.Transform.LocalScale = new Vector3(ShapedItemSize * 100f / square.Sprite!.Rect.Width, ShapedItemSize * 100f / square.Sprite.Rect.Height, 1f);
        square.Color = ShapedItemColour;
        var label = stage.Label("Label", new Vector2(0, ShapedItemSize), new Vector2(40, 24), string.Empty, 18, Color.white, template);
        label.Color = Color.white;

        frame.SceneObject.SetActive(false);
        var view = frame.SceneObject.AddComponent<ShapedScrollView>();
        view.axis = ShapedAxis;
        view.fanShapedAngle = 180;
        view.spacingAngle = 30;
        view.numItems = 20;
        var owner = new SceneObject("ShapedScreen").AddComponent<LuvoBehaviour>();
        owner.BindLua(LuaEnvHelper.LuvoEnv.NewTable());
        view.luaBehaviour = owner;
        frame.SceneObject.SetActive(true);
        view.prefab = template;
        // The clip takes the rectangle in world units: added once the camera canvas has been placed.
        stage.Root.AddComponent<SampleTimeline>().At(0.1f, () => frame.SceneObject.AddComponent<ScrollViewEffectClip>());
    }

    /// <summary>Makes the item script known to the script environment under <see cref="ShapedCellScript"/>.</summary>
    private static bool LoadCellScript()
    {
        string path = Path.Combine(SampleStage.ContentFolder, Name, "ShapedCell.lua");
        try
        {
            var env = LuaEnvHelper.LuvoEnv;
            var module = env.DoString(File.ReadAllText(path), "@" + path);
            if (module is null || env.Globals.GetTable("package")?.GetTable("loaded") is not { } loaded)
            {
                Log.Error("RTRawImageSamples: " + path + " gives no module; the shaped scroll view is left out");
                return false;
            }
            loaded.Set(ShapedCellScript, module);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or Engine.Lua.LuaScriptException)
        {
            Log.Error("RTRawImageSamples: the item script " + path + " could not be loaded (" + ex.Message + "); the shaped scroll view is left out");
            return false;
        }
    }

    /// <summary>A second root canvas drawn by the main camera at z = 0 (one reference pixel is 0.01 units there).</summary>
    private static RectTransform CameraCanvas(SampleStage stage)
    {
        var so = new SceneObject("CameraCanvas", typeof(RectTransform));
        var canvas = so.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = stage.Camera;
        canvas.PlaneDistance = 10f;
        SampleStage.ScaleLikeTheStage(so.AddComponent<CanvasScaler>());
        return (RectTransform)so.Transform;
    }

    /// <summary>
    /// A rect mask whose hidden quad writes 1 into the stencil, and three world squares that draw only
    /// where the stencil equals 1.
    /// </summary>
    private static void MaskedView(SampleStage stage, RectTransform cameraCanvas)
    {
        var rect = stage.Rect("MaskedView", MaskAt, MaskSize, cameraCanvas);
        // Made inactive so that the mask quad gets its material when the mask wakes.
        rect.SceneObject.SetActive(false);
        var mask = rect.SceneObject.AddComponent<RectMask3D>();
        mask.material = new Material(Shader.Find(ShippedShaders.Mask3D));
        rect.SceneObject.SetActive(true);

        var items = new SceneObject("MaskedItems");
        var white = stage.PictureSprite("white");
        foreach (var (name, at) in new[] { ("Inside", ItemInsideAt), ("Across", ItemAcrossAt), ("Outside", ItemOutsideAt) })
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(items.Transform, false);
            so.Transform.Position = SampleStage.World(at);
            so.Transform.LocalScale = new Vector3(ItemSize / white.Rect.Width, ItemSize / white.Rect.Height, 1f);
            var sr = so.AddComponent<SpriteRenderer>();
            sr.Sprite = white;
            sr.Color = ItemColour;
        }
        var item = items.AddComponent<RectItem3D>();
        item.type = CompareFunction.Equal;
    }

    /// <summary>A quad whose lightmap, read through the asset facade, its template's lightmap data installs.</summary>
    private static void LitQuad()
    {
        var quad = new SceneObject("LitQuad");
        quad.SetActive(false);
        quad.Transform.Position = SampleStage.World(LitAt, 1f);
        quad.Transform.LocalScale = new Vector3(LitSize.X / 100f, LitSize.Y / 100f, 1f);
        var shared = QuadMesh();
        var mesh = new Mesh { Name = "LitQuad", Vertices = shared.Vertices, Uv = shared.Uv, Uv2 = shared.Uv, Triangles = shared.Triangles };
        quad.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = quad.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(ShippedShaders.UnlitColor)) { Color = LitColour };
        var baked = quad.AddComponent<PrefabLightmapData>();
        var lightmap = AssetUtilU5.LoadLightMap(LightmapPath, true);
        if (lightmap is not null) lightmap.WrapMode = TextureWrapMode.Clamp;
        baked.m_Lightmaps = [lightmap];
        baked.m_RendererInfo = [new PrefabLightmapData.RendererInfo { renderer = renderer, lightmapIndex = 0, lightmapOffsetScale = new Vector4(1f, 1f, 0f, 0f) }];
        quad.SetActive(true);
    }

    /// <summary>
    /// A rect mask far off to the side, on a world canvas seen only by its own camera, which draws into a
    /// render texture that a raw image shows: the render texture gets a stencil buffer, so the items outside
    /// the mask's rectangle are hidden there too.
    /// </summary>
    private static void MaskedTextureView(SampleStage stage)
    {
        var texture = new RenderTexture((int)MaskedTextureSize.X, (int)MaskedTextureSize.Y, 16) { Name = "MaskedTextureView" };
        int uiLayer = Layers.NameToLayer("UI") is var l and >= 0 ? l : 5;
        // One world unit is 100 texture pixels: the view is 0.6 units tall.
        var camera = Camera(stage, "MaskCamera", MaskRigAt + new Vector3(0f, 0f, -10f), MaskedTextureSize.Y / 200f,
            (1 << MaskRigLayer) | (1 << uiLayer), texture);
        camera.BackgroundColor = MaskedTextureBackground;

        var canvasObject = new SceneObject("MaskCanvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        var canvasRect = (RectTransform)canvasObject.Transform;
        canvasRect.Position = MaskRigAt;
        canvasRect.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        canvasRect.SizeDelta = MaskedTextureSize;
        var rect = stage.Rect("TextureMask", Vector2.Zero, TextureMaskSize, canvasRect);
        rect.SceneObject.SetActive(false);
        rect.SceneObject.AddComponent<RectMask3D>().material = new Material(Shader.Find(ShippedShaders.Mask3D));
        rect.SceneObject.SetActive(true);

        var items = new SceneObject("TextureMaskedItems") { Layer = MaskRigLayer };
        var white = stage.PictureSprite("white");
        foreach (var (name, at) in new[] { ("Inside", TextureItemInsideAt), ("Across", TextureItemAcrossAt) })
        {
            var so = new SceneObject(name) { Layer = MaskRigLayer };
            so.Transform.SetParent(items.Transform, false);
            so.Transform.Position = MaskRigAt + SampleStage.World(at, -1f);
            so.Transform.LocalScale = new Vector3(TextureItemSize / white.Rect.Width, TextureItemSize / white.Rect.Height, 1f);
            var sr = so.AddComponent<SpriteRenderer>();
            sr.Sprite = white;
            sr.Color = TextureItemColour;
        }
        items.AddComponent<RectItem3D>().type = CompareFunction.Equal;

        var view = stage.Rect("MaskedTextureView", MaskedTextureViewAt, MaskedTextureSize).SceneObject.AddComponent<RawImage>();
        view.Texture = texture;
        view.RaycastTarget = false;
    }

    /// <summary>
    /// A camera on the model layer captured once into a picture: the picture stays in a raw image, and the
    /// capture plays its shrinking transition on a quad of the camera-space canvas.
    /// </summary>
    private static void Capture(SampleStage stage, RectTransform cameraCanvas)
    {
        var shot = Camera(stage, "CaptureCamera", ModelAt + new Vector3(0f, 0f, -10f), 0.8f, 1 << ModelLayer, null);
        shot.BackgroundColor = new Color(0.5f, 0.3f, 0.2f, 1f);
        var capture = shot.SceneObject.AddComponent<CamCapture>();

        var quadRect = stage.Rect("CaptureQuad", CaptureQuadAt, Vector2.One, cameraCanvas);
        var quad = new SceneObject("Quad");
        quad.Transform.SetParent(quadRect, false);
        quad.Transform.LocalScale = new Vector3(CaptureSize.X, CaptureSize.Y, 1f);
        quad.AddComponent<MeshFilter>().SharedMesh = QuadMesh();
        // The transition shader shrinks, fades and swirls the picture by the capture's "_scale", "_alpha" and "_twist".
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(ShippedShaders.CaptureTransition));
        capture.showCapture = quad;
        quad.SetActive(false);

        var kept = stage.Rect("CaptureView", CaptureViewAt, CaptureSize).SceneObject.AddComponent<RawImage>();
        kept.RaycastTarget = false;
        kept.Color = new Color(0f, 0f, 0f, 0f);
        stage.Root.AddComponent<SampleTimeline>().At(CaptureAt, () =>
        {
            quad.SetActive(true);
            capture.DoCaptureAndRotateScale(null);
            kept.Texture = quad.GetComponent<MeshRenderer>()?.Material?.MainTexture;
            kept.Color = Color.white;
        });
    }

    /// <summary>Four models laid out in a 2 x 2 grid before one camera; each raw image shows its model's cell.</summary>
    private static void Grid(SampleStage stage)
    {
        var texture = new RenderTexture(128, 128, 16) { Name = "GridView" };
        var camera = Camera(stage, "GridCamera", GridAt + new Vector3(0f, 0f, -10f), 1f, 1 << GridLayer, texture);
        camera.BackgroundColor = new Color(0.15f, 0.15f, 0.15f, 1f);
        var models = new SceneObject("GridModels");
        models.Transform.Position = GridAt;
        var white = stage.PictureSprite("white");
        for (int i = 0; i < CellColours.Length; i++)
        {
            var so = new SceneObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = GridLayer };
            so.Transform.SetParent(models.Transform, false);
            so.Transform.LocalScale = new Vector3(70f / white.Rect.Width, 70f / white.Rect.Height, 1f);
            var sr = so.AddComponent<SpriteRenderer>();
            sr.Sprite = white;
            sr.Color = CellColours[i];
        }
        var grid = models.AddComponent<MultiRenderTexture>();
        grid.MAX_ROW = 2;
        grid.MAX_COL = 2;
        grid.renderCamera = camera;
        grid.model = models.Transform;
        grid.Refresh();
        for (int i = 0; i < CellViewsAt.Length; i++)
        {
            var view = stage.Rect("Cell" + i, CellViewsAt[i], new Vector2(CellViewSize, CellViewSize)).SceneObject.AddComponent<RawImage>();
            view.Texture = texture;
            view.UvRect = grid.uvRect(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            view.RaycastTarget = false;
        }
    }

    private static Mesh? s_quad;

    /// <summary>A unit quad on the x-y plane, centred on the origin.</summary>
    private static Mesh QuadMesh()
    {
        if (s_quad is { IsAlive: true }) return s_quad;
        s_quad = new Mesh { Name = "Quad" };
        s_quad.Vertices = [new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)];
        s_quad.Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        s_quad.Triangles = [0, 1, 2, 2, 3, 0];
        return s_quad;
    }

    private static Camera Camera(SampleStage stage, string name, Vector3 at, float size, int mask, RenderTexture? target)
    {
        var so = new SceneObject(name);
        so.Transform.Position = at;
        var camera = so.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = size;
        camera.CullingMask = mask;
        camera.TargetTexture = target;
        camera.Depth = -1;
        return camera;
    }
}
