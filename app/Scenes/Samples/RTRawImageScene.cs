using System.Numerics;
using Engine;
using Engine.UI;
using Common.Util;
using GameBase.GameTools;
using GameKit;
using GameKit.TaviKit;

namespace App.Samples;

/// <summary>
/// "RTRawImageSamples": pictures made by the UI kit's own graphics and by cameras. Top row: a round image,
/// a skewed picture, a ring, a triangle and a radar chart. Second row: a two-colour gradient, a mirrored
/// picture, a flipped fish and a frame animation. Right: a turning fish rendered by its own camera into a
/// render texture, and a mirror whose camera the mirror helper keeps reflected in the mirror plane.
/// </summary>
public static class RTRawImageScene
{
    public const string Name = "RTRawImageSamples";
    public const string Caption = "round, skew, circle, polygon, radar, gradient, mirror, flip, frames, fill, tiles, outline, grey, render texture, mirror camera";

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

    public const int MirrorLayer = 8, ModelLayer = 9;
    public static readonly Vector3 ModelAt = new(100f, 0f, 0f);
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
        stage.Camera.CullingMask = ~((1 << MirrorLayer) | (1 << ModelLayer));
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
    }

    private static Camera Camera(SampleStage stage, string name, Vector3 at, float size, int mask, RenderTexture target)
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
