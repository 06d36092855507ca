using System.Numerics;
using Engine;
using Engine.UI;
using GameBase.GameTools;
using GameKit;
using GameKit.TaviKit;
using Kelto;

namespace App.Samples;

/// <summary>
/// "PeguinShotExample": a shooter walks the field on a joystick and the camera follows it; F makes the
/// camera visit the flag and come back. A click aims the sight at the clicked point (a look-at), and a
/// click on the dummy hits it (a click helper), which turns it red. A name tag follows the dummy over
/// the world, and a badge follows the joystick's knob.
/// </summary>
public static class PeguinShotScene
{
    public const string Name = "PeguinShotExample";
    public const string Caption = "left stick walks (the shadow follows), right side: a stick, click: aim and hit the dummy, F: visit the flag";

    public const float WalkSpeed = 3f;
    public const float SightDistance = 1.2f;
    public static readonly Vector2 JoystickAt = new(-480, -200);
    public const float JoystickSize = 200f;
    public static readonly Vector3 DummyAt = new(3f, 1.5f, 0f);
    public static readonly Vector3 FlagAt = new(-4f, 1.5f, 0f);
    public static readonly Vector2 DynamicPadAt = new(400, -190), DynamicPadSize = new(420, 300);
    public static readonly Color32 DynamicBaseColour = new(90, 200, 255, 255), DynamicKnobColour = new(255, 120, 200, 255);
    public static readonly Vector3 TagOffset = new(0f, 60f, 0f);
    public static readonly Vector3 BadgeOffset = new(0f, 70f, 0f);

    public static readonly Vector3 ShadowOffset = new(0.35f, -0.35f, 0f);
    public const float ShadowRadius = 0.45f;
    /// <summary>The shooter's shadow blur (texture units x 128, as the shadow hands it to its blur effect).</summary>
    public const float ShadowBlurOffset = 0.5f;
    public static readonly Color32 GroundColour = new(110, 140, 100, 255);
    public static readonly Color32 MarkerColour = new(70, 90, 110, 255);
    public static readonly Color32 SightColour = new(255, 40, 40, 255);
    public static readonly Color32 HitColour = new(255, 0, 0, 255);
    public static readonly Color32 TagColour = new(250, 250, 120, 255);
    public static readonly Color32 HitTextColour = new(255, 90, 70, 255);
    /// <summary>The dummy's half width and height in world units (its picture and its collider).</summary>
    public static readonly Vector2 DummyHalfSize = new(0.64f, 0.32f);
    public const string TagText = "DUMMY";
    public static readonly Color32 BadgeColour = new(255, 150, 0, 255);
    public static readonly Color32 KnobColour = new(235, 235, 235, 255);

    // Two overlapping cards riding with the camera: the far one sorted relative to the root canvas.
    public static readonly Vector2 NearCardAt = new(500, 250), FarCardAt = new(560, 230), CardSize = new(90, 60);
    public static readonly Vector2 CardOverlap = (NearCardAt + FarCardAt) / 2;
    public static readonly Color32 NearCardColour = new(60, 90, 230, 255), FarCardColour = new(240, 200, 40, 255);
    public const int NearCardOrder = 1, FarCardAbove = 2, FarCardBelow = 0;
    public const float CardsSwapAt = 1.5f;

    /// <summary>A unit quad facing the camera.</summary>
    private static Mesh Quad() => new()
    {
        Name = "quad",
        Vertices = [new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0)],
        Triangles = [0, 1, 2, 2, 3, 0],
    };

    /// <summary>A flat disc of <paramref name="segments"/> triangles around its centre.</summary>
    private static Mesh Disc(float radius, int segments)
    {
        var vertices = new Vector3[segments + 1];
        var triangles = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            vertices[i + 1] = new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a), 0f);
            // Clockwise as seen from the camera, as the quad's triangles are.
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = 1 + (i + 1) % segments;
            triangles[i * 3 + 2] = 1 + i;
        }
        return new Mesh { Name = "disc", Vertices = vertices, Triangles = triangles };
    }

    public static void Build(EngineLoop loop)
    {
        var stage = SampleStage.Begin(Name, Caption, new Color(0.12f, 0.22f, 0.16f, 1f));
        stage.Root.AddComponent<ShowFPS>();
        // What the elements are; the frame rate's own label sits at the left edge, 100 pixels down.
        stage.Tag("Fps", new Vector2(-480, 254), "\u2190 ShowFPS: frame rate");
        stage.Tag("Joystick", JoystickAt + new Vector2(0, -118), "UIStaticJoystick: drag the knob");
        stage.Tag("Badge", JoystickAt + new Vector2(20, 128), "UIFollower: the orange badge rides the knob");
        stage.Tag("DynamicPad", DynamicPadAt + new Vector2(0, DynamicPadSize.Y / 2 - 14), "UIDynamicJoystick: press anywhere here");
        stage.Tag("Cards", CardOverlap + new Vector2(-10, -58), "sorting group: yellow on top for 1.5 s");


        // The field: a marker every two units, so the camera's moves show.
        for (int x = -12; x <= 12; x += 2)
        {
            for (int y = -8; y <= 8; y += 2)
            {
                var marker = stage.WorldSprite("Marker", "spot", new Vector3(x, y, 1f));
                marker.Color = MarkerColour;
            }
        }
        var flag = stage.WorldSprite("Flag", "flag", FlagAt);
        var dummy = stage.WorldSprite("Dummy", "fish_green", DummyAt);
        dummy.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(2 * DummyHalfSize.X, 2 * DummyHalfSize.Y, 1f);
        var click = dummy.SceneObject.AddComponent<ClickObject>();
        click.activeCamera = stage.Camera;

        // The shooter, its aiming pivot and the sight that follows the pivot's forward point.
        var shooter = stage.WorldSprite("Shooter", "cannon", Vector3.Zero);
        var pivot = new SceneObject("Aim");
        pivot.Transform.SetParent(shooter.Transform, false);
        var look = pivot.AddComponent<LookAtTransfrom>();
        look.position = new Vector3(0f, 5f, 0f);
        var sightPoint = new SceneObject("SightPoint");
        sightPoint.Transform.SetParent(pivot.Transform, false);
        sightPoint.Transform.LocalPosition = new Vector3(0f, 0f, SightDistance);
        var sight = stage.WorldSprite("Sight", "spot", Vector3.Zero);
        sight.Color = SightColour;
        sight.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        var follower = sight.SceneObject.AddComponent<TransformFollower>();
        follower.followRotation = false;
        follower.target = sightPoint.Transform;

        // The shooter's shadow: a projector above it casts the silhouette of its shadow body (seen only by the
        // projector's camera) onto the ground, a little down and to the right.
        int unitLayer = Layers.NameToLayer("Unit") & 31;
        stage.Camera.CullingMask &= ~(1 << unitLayer);
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, 0f, 2f);
        ground.Transform.LocalScale = new Vector3(40f, 30f, 1f);
        ground.AddComponent<MeshFilter>().SharedMesh = Quad();
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = GroundColour };
        // Casters draw solid: the shadow body is a disc, not the shooter's picture quad.
        var shadowBody = new SceneObject("ShadowBody") { Layer = unitLayer };
        shadowBody.Transform.SetParent(shooter.Transform, false);
        shadowBody.Transform.LocalPosition = ShadowOffset;
        shadowBody.AddComponent<MeshFilter>().SharedMesh = Disc(ShadowRadius, 24);
        shadowBody.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color"));
        var projectorObject = new SceneObject("ShadowProjector");
        projectorObject.Transform.SetParent(shooter.Transform, false);
        projectorObject.Transform.LocalPosition = ShadowOffset + new Vector3(0f, 0f, -10f);
        var projector = projectorObject.AddComponent<Projector>();
        projector.Orthographic = true;
        projector.OrthographicSize = 1f;
        projector.AspectRatio = 1f;
        projector.NearClipPlane = 0.1f;
        projector.FarClipPlane = 20f;
        projector.IgnoreLayers = 1 << unitLayer;
        var shadowMaterial = new Material(Shader.Find("Projector/Shadow"));
        shadowMaterial.SetFloat("_Alpha", 0.6f);
        projector.Material = shadowMaterial;
        // Its camera's blur effect softens the shadow's edge.
        var pjShadow = projectorObject.AddComponent<PJShadow>();
        pjShadow.shadowSize = 0.5f;
        pjShadow.useBlur = true;
        pjShadow.blurMat = new Material(Shader.Find(ShippedShaders.Blur)) { Name = "ShadowBlur" };
        pjShadow.blurTimes = 2;
        pjShadow.blurOffset = ShadowBlurOffset;

        // The dummy's shadow comes from the kit's projector shadow: its camera draws the dummy's shadow disc
        // with the caster shader into the texture the projector lays on the ground.
        var dummyShadowBody = new SceneObject("DummyShadowBody") { Layer = unitLayer };
        dummyShadowBody.Transform.SetParent(dummy.Transform, false);
        dummyShadowBody.Transform.LocalPosition = ShadowOffset;
        dummyShadowBody.AddComponent<MeshFilter>().SharedMesh = Disc(ShadowRadius, 24);
        dummyShadowBody.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color"));
        var kitShadow = new SceneObject("DummyShadowProjector");
        kitShadow.Transform.SetParent(dummy.Transform, false);
        kitShadow.Transform.LocalPosition = ShadowOffset + new Vector3(0f, 0f, -10f);
        kitShadow.SetActive(false);
        var kitProjector = kitShadow.AddComponent<Projector>();
        kitProjector.Orthographic = true;
        kitProjector.OrthographicSize = 1f;
        kitProjector.AspectRatio = 1f;
        kitProjector.NearClipPlane = 0.1f;
        kitProjector.FarClipPlane = 20f;
        kitShadow.AddComponent<Camera>();
        var shadowOfDummy = kitShadow.AddComponent<GameKit.VFXKit.ProjectorShadow>();
        // The strength comes with the material: enabling the shadow does not write its own alpha.
        var dummyShadowMaterial = new Material(Shader.Find("Projector/Shadow"));
        dummyShadowMaterial.SetFloat("_Alpha", 0.6f);
        shadowOfDummy.m_projectorMaterial = dummyShadowMaterial;
        shadowOfDummy.m_cullingMask = 1 << unitLayer;
        shadowOfDummy.m_ignoreLayers = 1 << unitLayer;
        shadowOfDummy.m_bReplaceShader = true;
        shadowOfDummy.m_fShadowSize = 0.5f;
        // The kit's projector blur softens the shadow texture its camera draws.
        var kitBlur = kitShadow.AddComponent<GameKit.VFXKit.ProjectorBlur>();
        kitBlur.m_blurMaterial = new Material(Shader.Find(ShippedShaders.ProjectorBlur)) { Name = "ProjectorBlur" };
        kitBlur.m_bUseBlur = true;
        kitShadow.SetActive(true);

        // The camera follows the shooter; F sends it to the flag for a moment.
        var follow = stage.Camera.SceneObject.AddComponent<CameraFollow>();
        follow.repairFocus = true;
        follow.SetFollowTarget(shooter.Transform, true, new Vector3(0f, 0f, -1f), 10f, Vector3.Zero);
        var keys = stage.Root.AddComponent<SampleKeys>();
        keys.Bind(KeyCode.F, () => follow.SetFocusTarget(flag.Transform, false, new Vector3(0f, 0f, -1f), 10f, 1.2f, Vector3.Zero, Vector3.Zero));

        // The joystick walks the shooter.
        var stick = stage.Box("Joystick", JoystickAt, new Vector2(JoystickSize, JoystickSize), new Color(1f, 1f, 1f, 0.15f), hit: true);
        stick.Sprite = stage.PictureSprite("ring");
        stick.Color = new Color(1f, 1f, 1f, 0.6f);
        var knob = stage.Box("Knob", Vector2.Zero, new Vector2(70, 70), KnobColour, stick.Transform);
        knob.Sprite = stage.PictureSprite("knob");
        stick.SceneObject.SetActive(false);
        var joystick = stick.SceneObject.AddComponent<UIStaticJoystick>();
        joystick.content = knob.RectTransform;
        joystick.viewport = stick.RectTransform;
        stick.SceneObject.SetActive(true);
        var walker = shooter.SceneObject.AddComponent<SampleWalker>();
        walker.Speed = WalkSpeed;
        joystick.RegisterOnMove(d => walker.Direction = d);

        // The second stick appears wherever the right side is pressed, and goes when let go.
        var pad = stage.Box("DynamicPad", DynamicPadAt, DynamicPadSize, new Color(1f, 1f, 1f, 0.05f), hit: true);
        pad.SceneObject.SetActive(false);
        var padBase = stage.Box("DynamicBase", Vector2.Zero, new Vector2(120, 120), DynamicBaseColour, pad.Transform);
        padBase.Sprite = stage.PictureSprite("knob");
        var padKnob = stage.Box("DynamicKnob", Vector2.Zero, new Vector2(44, 44), DynamicKnobColour, pad.Transform);
        padKnob.Sprite = stage.PictureSprite("knob");
        var padVane = stage.Box("DynamicVane", Vector2.Zero, new Vector2(8, 30), DynamicKnobColour, pad.Transform);
        var dynamic = pad.SceneObject.AddComponent<UIDynamicJoystick>();
        dynamic.transBase = padBase.RectTransform;
        dynamic.transContent = padKnob.RectTransform;
        dynamic.transVane = padVane.RectTransform;
        dynamic.isDisappear = true;
        pad.SceneObject.SetActive(true);

        // A click on the field aims; the aim is the clicked world point.
        var aimer = stage.Root.AddComponent<SampleAimer>();
        aimer.Camera = stage.Camera;
        aimer.OnAim = p => look.SetPosition(new Vector3(p.X, p.Y, shooter.Transform.Position.Z));

        // The dummy's name tag follows it over the world through a pixel camera that draws nothing.
        var uiCameraObject = new SceneObject("UICamera");
        var uiCamera = uiCameraObject.AddComponent<Camera>();
        uiCamera.Orthographic = true;
        uiCamera.ClearFlags = CameraClearFlags.Nothing;
        uiCamera.CullingMask = 0;
        uiCamera.Depth = 10;
        var tag = stage.Label("DummyTag", Vector2.Zero, new Vector2(120, 30), TagText, 24, TagColour);
        var tagFollow = tag.SceneObject.AddComponent<UIFollowObject>();
        tagFollow.m_uiCamera = uiCamera;
        tagFollow.m_objCamera = stage.Camera;
        tagFollow.m_objTrans = dummy.Transform;
        tagFollow.m_v3PosOffUI = TagOffset;
        // A hit flashes the dummy red, sends a "HIT!" up from its tag, and the tag counts the hits.
        var hitNumber = stage.Label("HitNumber", Vector2.Zero, new Vector2(120, 30), "HIT!", 26, HitTextColour, tag.Transform);
        hitNumber.SceneObject.SetActive(false);
        var feedback = dummy.SceneObject.AddComponent<SampleHitFeedback>();
        feedback.Tint = HitColour;
        feedback.NameTag = tag;
        feedback.Number = hitNumber;
        // The dummy steps out from under the right-hand stick's pad whenever the camera would put it there.
        var clear = dummy.SceneObject.AddComponent<SampleKeepClear>();
        clear.Camera = stage.Camera;
        clear.Area = pad.RectTransform;
        clear.HalfSize = DummyHalfSize;
        // Its name tag above it stays clear too.
        clear.Above = TagOffset.Y / 100f + 0.15f;
        var pixelCamera = stage.Root.AddComponent<SamplePixelCamera>();
        pixelCamera.Camera = uiCamera;
        pixelCamera.OnReady = tagFollow.StartSync;

        // The badge rides above the knob.
        var badge = stage.Box("Badge", Vector2.Zero, new Vector2(40, 24), BadgeColour);
        var badgeFollow = badge.SceneObject.AddComponent<UIFollower>();
        badgeFollow.target = knob.RectTransform;
        badgeFollow.textAnchor = TextAnchor.MiddleCenter;
        badgeFollow.offset = BadgeOffset;
        badgeFollow.autoFollow = true;
        badgeFollow.StartSync();

        RelativeCards(stage);
    }

    /// <summary>
    /// Two cards that overlap. The far card would draw under the near one; its sorting group's order is
    /// held relative to the root canvas, two above it, which puts it on top until the relative order
    /// drops to zero.
    /// </summary>
    private static void RelativeCards(SampleStage stage)
    {
        SpriteRenderer Card(string name, Vector2 at, float depth, Color32 colour, int order)
        {
            var card = stage.WorldSprite(name, "white", Vector3.Zero, stage.Camera.Transform);
            card.Transform.LocalPosition = new Vector3(at.X / 100f, at.Y / 100f, depth);
            var px = card.Sprite!.Rect;
            card.Transform.LocalScale = new Vector3(CardSize.X / px.Width, CardSize.Y / px.Height, 1f);
            card.Color = colour;
            card.SceneObject.AddComponent<SortingGroup>().SortingOrder = order;
            card.SortingOrder = order;
            return card;
        }
        Card("NearCard", NearCardAt, 4f, NearCardColour, NearCardOrder);
        var far = Card("FarCard", FarCardAt, 6f, FarCardColour, 0);
        var relative = far.SceneObject.AddComponent<UIRelativeSorting>();
        relative.canvas = stage.Root.GetComponent<Canvas>();
        relative.orderInLayerRelative = FarCardAbove;
        far.SceneObject.AddComponent<SampleRelativeOrder>().Relative = relative;
        stage.Root.AddComponent<SampleTimeline>().At(CardsSwapAt, () => relative.orderInLayerRelative = FarCardBelow);
    }
}

/// <summary>
/// Keeps a sorting group at the order its relative-sorting component holds (reference + relative). The
/// window sorts renderers by their own order, so the group's order is handed down to its renderers.
/// </summary>
public sealed class SampleRelativeOrder : Behaviour
{
    public UIRelativeSorting? Relative;

    protected override void LateUpdate()
    {
        if (Relative?.requireSortingGroup is not { } group) return;
        int wanted = Relative.orderInLayerTarget + Relative.orderInLayerRelative;
        if (Relative.orderInLayer == wanted) return;
        group.SortingOrder = wanted;
        foreach (var r in group.GetComponentsInChildren<Renderer>()) r.SortingOrder = wanted;
    }
}

/// <summary>Walks its object at <see cref="Speed"/> units a second along <see cref="Direction"/>.</summary>
public sealed class SampleWalker : Behaviour
{
    public float Speed = 1f;
    public Vector3 Direction;

    protected override void Update() => Transform.Position += new Vector3(Direction.X, Direction.Y, 0f) * Speed * Time.DeltaTime;
}

/// <summary>
/// What a hit shows, each time the click helper reports one: the sprite flashes <see cref="Tint"/> and fades
/// back to its own colours, a "HIT!" rises from the name tag and fades, and the tag counts the hits.
/// </summary>
public sealed class SampleHitFeedback : Behaviour
{
    /// <summary>Seconds the flash holds its full tint, then seconds it takes to fade out.</summary>
    public const float FlashHold = 0.15f, FlashFade = 0.35f;

    /// <summary>Seconds the "HIT!" rises, and how far (canvas units).</summary>
    public const float RiseTime = 0.55f, Rise = 50f;

    public Color Tint = Color.red;
    public Text? NameTag;
    public Text? Number;

    public int Hits { get; private set; }

    private float _since = float.PositiveInfinity;

    protected override void LateUpdate()
    {
        if (GetComponent<ClickObject>() is { Clicked: true })
        {
            Hits++;
            _since = 0f;
            if (NameTag != null) NameTag.text = PeguinShotScene.TagText + ": hit " + Hits;
            if (Number != null) Number.SceneObject.SetActive(true);
        }
        else
        {
            _since += Time.DeltaTime;
        }
        if (GetComponent<SpriteRenderer>() is { } sprite)
        {
            float fade = Math.Clamp((_since - FlashHold) / FlashFade, 0f, 1f);
            sprite.Color = Color.Lerp(Tint, Color.white, fade);
        }
        if (Number != null && Number.SceneObject.ActiveSelf)
        {
            float t = _since / RiseTime;
            if (t >= 1f)
            {
                Number.SceneObject.SetActive(false);
                return;
            }
            Number.RectTransform.AnchoredPosition = new Vector2(0f, 24f + Rise * t);
            var c = Number.Color;
            Number.Color = new Color(c.r, c.g, c.b, 1f - t * t);
        }
    }
}

/// <summary>
/// Keeps its object's screen rectangle (<see cref="HalfSize"/> world units around it, <see cref="Above"/> more
/// above it) off a UI area of an
/// overlay canvas: when the camera would show it over the area, the object moves up or left in the world,
/// whichever is the shorter way out.
/// </summary>
public sealed class SampleKeepClear : Behaviour
{
    /// <summary>Screen pixels kept between the object and the area.</summary>
    public const float Margin = 8f;

    public Camera? Camera;
    public RectTransform? Area;
    public Vector2 HalfSize;
    public float Above;

    private readonly Vector3[] _corners = new Vector3[4];

    protected override void LateUpdate()
    {
        if (Camera == null || Area == null || !Camera.Orthographic) return;
        Area.GetWorldCorners(_corners);
        float left = _corners[0].X - Margin, bottom = _corners[0].Y - Margin, right = _corners[2].X + Margin, top = _corners[2].Y + Margin;
        float perUnit = Screen.Height / (2f * Camera.OrthographicSize);
        var at = Camera.WorldToScreenPoint(Transform.Position);
        float x0 = at.X - HalfSize.X * perUnit, x1 = at.X + HalfSize.X * perUnit;
        float y0 = at.Y - HalfSize.Y * perUnit, y1 = at.Y + (HalfSize.Y + Above) * perUnit;
        if (x1 <= left || x0 >= right || y1 <= bottom || y0 >= top) return;
        float up = top - y0, leftwards = x1 - left;
        Transform.Position += up <= leftwards ? new Vector3(0f, up / perUnit, 0f) : new Vector3(-leftwards / perUnit, 0f, 0f);
    }
}

/// <summary>Reports the world point under a press of the left button that no UI element took.</summary>
public sealed class SampleAimer : Behaviour
{
    public Camera? Camera;
    public Action<Vector3>? OnAim;

    protected override void Update()
    {
        if (Camera == null || !Input.GetMouseButtonDown(0)) return;
        if (EventSystem.Current is { } events && events.IsPointerOverGameObject()) return;
        var p = Input.MousePosition;
        OnAim?.Invoke(Camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, 10f)));
    }
}

/// <summary>Runs actions when their keys go down.</summary>
public sealed class SampleKeys : Behaviour
{
    private readonly List<(KeyCode Key, Action Act)> _keys = new();

    public void Bind(KeyCode key, Action act) => _keys.Add((key, act));

    protected override void Update()
    {
        foreach (var (key, act) in _keys)
        {
            if (Input.GetKeyDown(key)) act();
        }
    }
}

/// <summary>
/// Keeps a camera whose world units are the overlay canvas's: one unit a screen pixel, the origin at the
/// bottom left. Calls <see cref="OnReady"/> once the camera is set up on its first frame.
/// </summary>
public sealed class SamplePixelCamera : Behaviour
{
    public Camera? Camera;
    public Action? OnReady;

    protected override void LateUpdate()
    {
        if (Camera == null) return;
        Camera.OrthographicSize = Screen.Height / 2f;
        Camera.Transform.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, -100f);
        var ready = OnReady;
        OnReady = null;
        ready?.Invoke();
    }
}
