using System.Globalization;
using System.Numerics;
using Engine;
using Common.Util;
using Engine.UI;
using GameKit.TaviKit;
using GameKit.VFXKit;

namespace App.Samples;

/// <summary>
/// "Shot156Example1": the shot room's lists and forms. A list of 10,000 rows that only makes the rows it
/// shows (drag or turn the wheel; the button jumps to row 9000), a strip of tiles in the kit's scroll rect,
/// a drop-down over the recycling grid list, two input fields (the lower one keeps only letters and
/// digits), a round button that ignores clicks outside its circle, two bands whose textures scroll, a panel kept
/// clear of a simulated notch by the screen adapters, a broken-screen image effect (B) and a glow whose effect
/// manager hides it while it is out of view (C sends it away, V brings it back).
/// </summary>
public static class Shot156Scene
{
    public const string Name = "Shot156Example1";
    public const string Caption = "10,000-row list, strip, drop-down, filtered input, round button, scrolling bands, notch-safe edge, B: broken screen, C/V: culled glow";

    public const int RowCount = 10_000, JumpRow = 9000;
    public const float RowHeight = 40f;
    public static readonly Vector2 ListAt = new(-470, -20), ListSize = new(260, 480);
    public static readonly Vector2 JumpAt = new(-470, -300);
    public const float JumpPressedScale = 1.2f;
    public static readonly Vector2 StripAt = new(-40, 220), StripSize = new(420, 100);
    public const int TileCount = 12;
    public const float TileWidth = 90f, TileSpacing = 10f;
    public static readonly Vector2 DropAt = new(-140, 60);
    public static readonly string[] DropOptions = ["Slow", "Normal", "Fast", "Boss"];
    public static readonly Vector2 PlainInputAt = new(260, 60), FilteredInputAt = new(260, -20);
    public static readonly Vector2 RoundButtonAt = new(0, -200);
    public const float RoundButtonSize = 160f;
    public static readonly Vector2 BandAt = new(380, -220), Band2At = new(380, -110);
    public static readonly Vector2 HintAt = new(-470, 260);
    public const float NotchWidth = 80f, SafeMarkY = 300f;
    public static readonly Vector2 ShotFrom = new(300, 130), ShotTo = new(480, 250);
    // The frozen and the see-through fish below the gallery's, and when they take their looks.
    public static readonly Vector2 IceFishAt = new(560, 160), GhostFishAt = new(560, 60);
    public const float FishLooksAt = 0.2f, GhostAlpha = 0.4f;
    public static readonly Color32 TrailColour = new(120, 255, 255, 255);
    public static readonly Color HitFlashColour = new(1f, 1f, 1f, 1f);
    public static readonly Color32 SafeMarkColour = new(255, 60, 60, 255);
    public const float HintSeconds = 2f;
    public static readonly Color32 HintColour = new(255, 255, 120, 255);

    public static readonly Color32[] RowColours =
    [
        new(200, 60, 60, 255), new(60, 160, 70, 255), new(60, 90, 200, 255), new(200, 170, 40, 255), new(150, 60, 180, 255), new(40, 170, 170, 255), new(200, 110, 40, 255),
    ];
    public static readonly Vector2 HoldAt = new(190, -240);
    public static readonly Color32 LongPressColour = new(40, 200, 90, 255);
    public static readonly Color32 ButtonIdle = new(90, 90, 200, 255), ButtonHit = new(250, 210, 40, 255);

    public const KeyCode BreakKey = KeyCode.B, SendAwayKey = KeyCode.C, BringBackKey = KeyCode.V;
    public static readonly Vector2 GlowAt = new(-220, -110);
    public static readonly Vector3 GlowAway = new(20f, 0f, 0f);
    public static readonly Color32 GlowColour = new(120, 255, 120, 255);
    public const float GlowInViewCheck = 0.5f, GlowOutViewCheck = 1.5f;

    /// <summary>The row labels, made once: showing a row only picks its label.</summary>
    private static readonly Lazy<string[]> s_labels = new(() => Enumerable.Range(0, RowCount).Select(i => "Row " + i.ToString(CultureInfo.InvariantCulture)).ToArray());

    public static void Build(EngineLoop loop)
    {
        var stage = SampleStage.Begin(Name, Caption, new Color(0.06f, 0.12f, 0.2f, 1f));

        var list = BuildRowList(stage.Rect("List", ListAt, ListSize), RowCount);
        var jump = stage.Box("Jump", JumpAt, new Vector2(200, 44), new Color32(60, 60, 60, 255), hit: true);
        stage.Label("JumpText", Vector2.Zero, new Vector2(200, 44), "Jump to row " + JumpRow, 22, Color.white, jump.Transform);
        jump.SceneObject.AddComponent<Button>().onClick.AddListener(() => list.ScrollToIndex(JumpRow, UIScrollView.SnapAlignment.Min, true, 0f, null));
        // The button swells while it is held.
        var swell = jump.SceneObject.AddComponent<UIButtonScale>();
        swell.tweenTarget = jump.Transform;
        swell.pressed = new Vector3(JumpPressedScale, JumpPressedScale, 1f);

        BuildStrip(stage);
        BuildDropDown(stage);

        Input(stage, "PlainInput", PlainInputAt);
        var filtered = Input(stage, "FilteredInput", FilteredInputAt);
        filtered.SceneObject.AddComponent<UIInputReplace>().input = filtered;

        // The round button: clicks outside its circle fall through.
        var round = stage.Rect("RoundButton", RoundButtonAt, new Vector2(RoundButtonSize, RoundButtonSize)).SceneObject.AddComponent<UICircleRawImage>();
        round.Color = ButtonIdle;
        var filter = round.SceneObject.AddComponent<UIRaycastFilter>();
        filter.type = UIRaycastFilter.FilterType.Round;
        filter.SetRound(Vector2.Zero, RoundButtonSize / 2);
        // The filter refuses the hits inside its shape; inverted, it takes only those.
        filter.invert = true;
        round.SceneObject.AddComponent<UIEventTriggerListener>().onPointerClick = (_, _) => round.Color = ButtonHit;

        // The bands: the kit's scroller and the tools' scroller run their texture offsets on.
        var band = stage.WorldSprite("Band", "stripes", SampleStage.World(BandAt));
        band.Transform.LocalScale = new Vector3(3f, 1.5f, 1f);
        var scroller = band.SceneObject.AddComponent<VFXUVScroller>();
        scroller.mRenderer = band;
        scroller.textureName = "_MainTex";
        scroller.multiplier = new Vector2(0.4f, 0f);
        var band2 = stage.WorldSprite("Band2", "stripes", SampleStage.World(Band2At));
        band2.Transform.LocalScale = new Vector3(3f, 1.5f, 1f);
        var scroller2 = band2.SceneObject.AddComponent<GameBase.GameTools.UVScroller>();
        scroller2.scrollSpeed_X = 0.4f;
        scroller2.scrollSpeed_Y = 0f;

        // A button that answers a long hold.
        var hold = stage.Box("HoldButton", HoldAt, new Vector2(140, 40), ButtonIdle, hit: true);
        stage.Label("HoldText", Vector2.Zero, new Vector2(140, 40), "Hold me", 20, Color.white, hold.Transform);
        var longPress = hold.SceneObject.AddComponent<LongPressButton>();
        longPress.transition = Selectable.Transition.None;
        longPress.OnLongPress.AddListener(() => hold.Color = LongPressColour);

        BuildSafeArea(stage);
        BuildGallery(stage);
        BuildEffects(stage);

        // A hint that goes by itself after a while.
        var hint = stage.Label("Hint", HintAt, new Vector2(360, 30), "Drag the list, or turn the wheel over it", 20, HintColour);
        hint.SceneObject.AddComponent<QuendaCommon.AutoDisappear>().fLife = HintSeconds;
    }

    /// <summary>
    /// Makes <paramref name="view"/> a clipped vertical list of <paramref name="rows"/> rows (each a coloured bar
    /// with its label) that only makes the rows it shows and recycles them. Shared with the list benchmark.
    /// </summary>
    public static UIScrollView BuildRowList(RectTransform view, int rows)
    {
        SampleStage.PivotTopLeft(view);
        var back = view.SceneObject.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.35f);
        view.SceneObject.AddComponent<RectMask2D>();
        var content = (RectTransform)new SceneObject("Content", typeof(RectTransform)).Transform;
        content.SetParent(view, false);
        content.SetValues(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(0, 0));
        var group = content.SceneObject.AddComponent<UIVerticalLayoutGroup>();
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        group.childControlWidth = true;
        var list = view.SceneObject.AddComponent<UIScrollView>();
        list.content = content;
        list.movementAxis = UIScrollRect.MovementAxis.Vertical;
        list.inertia = false;
        float width = view.Rect.Width;
        var labels = rows <= RowCount ? s_labels.Value : Enumerable.Range(0, rows).Select(i => "Row " + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        list.onGetItemInfos = () => Enumerable.Range(0, rows).Select(_ => new UIScrollViewItemInfo("row") { preferredWidth = width, preferredHeight = RowHeight }).ToList();
        list.onGetItem = _ =>
        {
            var row = (RectTransform)new SceneObject("Row", typeof(RectTransform)).Transform;
            row.SetParent(content, false);
            row.SetValues(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(width, RowHeight));
            var bar = row.SceneObject.AddComponent<Image>();
            bar.RaycastTarget = false;
            var label = (RectTransform)new SceneObject("Label", typeof(RectTransform)).Transform;
            label.SetParent(row, false);
            label.SetValues(Vector2.Zero, Vector2.One, SampleStage.Half, Vector2.Zero, new Vector2(-20, -4));
            var text = label.SceneObject.AddComponent<Text>();
            text.FontSize = 22;
            text.Alignment = TextAnchor.MiddleLeft;
            text.RaycastTarget = false;
            var item = row.SceneObject.AddComponent<UIScrollViewItem>();
            item.instantiateId = "row";
            return item;
        };
        list.onItemActive = (item, i) =>
        {
            item.GetComponent<Image>()!.Color = RowColours[i % RowColours.Length];
            item.GetComponentInChildren<Text>()!.text = labels[i];
        };
        list.SetDirty();
        list.RefreshAllItemInfos();
        return list;
    }

    /// <summary>
    /// A phone's notch, simulated: the adapters are told the safe area starts <see cref="NotchWidth"/> pixels
    /// from the left, and the adapted panel's edge marker keeps clear of the dark notch drawn there.
    /// </summary>
    private static void BuildSafeArea(SampleStage stage)
    {
        int notch = (int)(NotchWidth * stage.Canvas.LocalScale.X);
        UIAdapterManager.Instance!.onCalculateSafeArea = () => new Rect(notch, 0, Screen.Width - notch, Screen.Height);
        stage.Box("Notch", new Vector2(-640 + NotchWidth / 2, SafeMarkY), new Vector2(NotchWidth, 40), new Color32(0, 0, 0, 255));
        var canvas = new SceneObject("SafeArea", typeof(RectTransform), typeof(Canvas));
        canvas.GetComponent<Canvas>()!.SortingOrder = 1;
        canvas.AddComponent<UIRootAdapter>();
        var panel = stage.Rect("SafePanel", Vector2.Zero, Vector2.Zero, canvas.Transform);
        panel.SetValues(Vector2.Zero, Vector2.One, SampleStage.Half, Vector2.Zero, Vector2.Zero);
        panel.SceneObject.SetActive(false);
        panel.SceneObject.AddComponent<UIPanelAdapter>().adaptBorder = UIPanelAdapter.AdaptBorder.Left;
        panel.SceneObject.SetActive(true);
        var mark = stage.Box("SafeEdge", Vector2.Zero, new Vector2(8, 40), SafeMarkColour, panel);
        mark.RectTransform.SetValues(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, SafeMarkY), new Vector2(8, 40));
    }

    /// <summary>A cannon that keeps shooting at a fish: each shot draws a trail behind it and starts again when it arrives.</summary>
    private static void BuildGallery(SampleStage stage)
    {
        stage.WorldSprite("GalleryCannon", "cannon", SampleStage.World(ShotFrom)).Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        // The fish flashes through its shader's hit value each time a shot arrives.
        var fish = new SceneObject("GalleryFish");
        fish.Transform.Position = SampleStage.World(ShotTo + new Vector2(50, 10));
        var body = stage.WorldSprite("1", "fish_green", fish.Transform.Position, fish.Transform);
        var fishMaterial = new Material(Shader.Find("Custom/Fish"));
        fishMaterial.SetColor("_Hit_Color", HitFlashColour);
        body.SharedMaterial = fishMaterial;
        var flash = fish.AddComponent<FishingGame.BY_FishMat>();
        flash.InitRenderer(fish, 1);
        var bullet = stage.WorldSprite("Shot", "bullet", SampleStage.World(ShotFrom));
        var trail = bullet.SceneObject.AddComponent<TrailRenderer>();
        trail.time = 0.35f;
        trail.startWidth = 0.14f;
        trail.endWidth = 0.02f;
        trail.minVertexDistance = 0.05f;
        trail.SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = TrailColour };
        var shot = bullet.SceneObject.AddComponent<SampleShot>();
        shot.From = SampleStage.World(ShotFrom);
        shot.To = SampleStage.World(ShotTo);
        shot.Speed = 5f;
        shot.Arrived = () => flash.Shoted(true);

        // Two more fish of the room's kind: one frozen through the ice materials, one seen through its alpha materials.
        ShareFishMaterials();
        var frozen = GalleryFish(stage, "IceFish", IceFishAt, "fish_red");
        var ghost = GalleryFish(stage, "GhostFish", GhostFishAt, "fish_red");
        stage.Root.AddComponent<SampleTimeline>().At(FishLooksAt, () =>
        {
            frozen.Freeze(true);
            ghost.UseAlphaMat();
            ghost.SetAlpha(GhostAlpha);
        });
    }

    private static FishingGame.BY_FishMat GalleryFish(SampleStage stage, string name, Vector2 at, string picture)
    {
        var fish = new SceneObject(name);
        fish.Transform.Position = SampleStage.World(at);
        var body = stage.WorldSprite("1", picture, fish.Transform.Position, fish.Transform);
        body.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        body.SharedMaterial = new Material(Shader.Find(ShippedShaders.Fish));
        var looks = fish.AddComponent<FishingGame.BY_FishMat>();
        looks.InitRenderer(fish, 1);
        return looks;
    }

    /// <summary>
    /// The sample needs no module: the fish room's ice material and alpha shader are read from MainGame's
    /// content folder into the asset facade's cache, under the paths where <see cref="FishingGame.BY_FishMat"/> asks for them.
    /// </summary>
    private static void ShareFishMaterials()
    {
        string modules = Path.GetFullPath(Path.Combine(StorageRoots.Builtin, "..", "modules"));
        foreach (var (path, suffix) in new[] { (FishingGame.BY_FishMat.ICE_MATERIAL, ".mat"), (FishingGame.BY_FishMat.ALPHA_SHADER, ".shader") })
        {
            if (AssetUtilU5.m_dicAssetCache.TryGetValue(path, out var known) && known is not null) continue;
            var asset = AssetFiles.Load(Path.Combine(modules, path + suffix), path + suffix);
            if (asset is not null) AssetUtilU5.m_dicAssetCache[path] = asset;
        }
    }

    /// <summary>
    /// The broken-screen image effect on the main camera, switched by a key, and a glow culled by its effect
    /// manager: sent out of view it is hidden at the next check, and brought back it stays hidden until the
    /// next (slower) out-of-view check shows it again.
    /// </summary>
    private static void BuildEffects(SampleStage stage)
    {
        var broken = stage.Camera.SceneObject.AddComponent<GameKit.Effect.ScreenBroken>();
        broken.brokenMat = new Material(Shader.Find(ShippedShaders.ScreenBroken));
        broken.Enabled = false;

        var effect = new SceneObject("CulledGlow");
        effect.Transform.Position = SampleStage.World(GlowAt);
        effect.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 1f);
        var glow = stage.WorldSprite("Glow", "spot", effect.Transform.Position, effect.Transform);
        glow.Color = GlowColour;
        glow.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var manager = effect.AddComponent<GameKit.EffectManager>();
        manager.fInViewCheckTime = GlowInViewCheck;
        manager.fOutViewCheckTime = GlowOutViewCheck;

        var keys = stage.Root.AddComponent<SampleKeys>();
        keys.Bind(BreakKey, () => broken.Enabled = !broken.Enabled);
        keys.Bind(SendAwayKey, () => effect.Transform.Position = GlowAway);
        keys.Bind(BringBackKey, () => effect.Transform.Position = SampleStage.World(GlowAt));
    }

    /// <summary>A horizontal strip of numbered tiles in the kit's scroll rect.</summary>
    private static void BuildStrip(SampleStage stage)
    {
        var view = stage.Box("Strip", StripAt, StripSize, new Color(0f, 0f, 0f, 0.35f), hit: true);
        view.SceneObject.AddComponent<RectMask2D>();
        var content = stage.Rect("StripContent", Vector2.Zero, new Vector2(TileCount * (TileWidth + TileSpacing), StripSize.Y), view.Transform);
        content.SetValues(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, content.SizeDelta);
        for (int i = 0; i < TileCount; i++)
        {
            var tile = stage.Box("Tile" + i, Vector2.Zero, new Vector2(TileWidth, 80), RowColours[i % RowColours.Length], content);
            tile.RectTransform.SetValues(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(TileSpacing / 2 + i * (TileWidth + TileSpacing), 0), new Vector2(TileWidth, 80));
            stage.Label("Number", Vector2.Zero, new Vector2(TileWidth, 80), (i + 1).ToString(CultureInfo.InvariantCulture), 30, Color.white, tile.Transform);
        }
        SampleStage.PivotTopLeft(view.RectTransform);
        view.SceneObject.SetActive(false);
        var scroll = view.SceneObject.AddComponent<UIScrollRect>();
        scroll.content = content;
        scroll.movementAxis = UIScrollRect.MovementAxis.Horizontal;
        scroll.inertia = false;
        view.SceneObject.SetActive(true);
    }

    private static void BuildDropDown(SampleStage stage)
    {
        var root = stage.Rect("Drop", DropAt, new Vector2(200, 44));
        root.SceneObject.SetActive(false);
        var caption = stage.Box("Caption", Vector2.Zero, new Vector2(200, 44), new Color32(230, 230, 230, 255), root, hit: true);
        var toggle = caption.SceneObject.AddComponent<Toggle>();
        var label = stage.Label("Label", new Vector2(-20, 0), new Vector2(150, 44), "", 22, new Color32(20, 20, 20, 255), caption.Transform);
        var arrow = stage.Box("Arrow", new Vector2(80, 0), new Vector2(20, 20), new Color32(200, 40, 40, 255), caption.Transform);
        arrow.RectTransform.LocalEulerAngles = new Vector3(0, 0, 90);

        var view = stage.Rect("Options", new Vector2(-100, -22), new Vector2(200, 4 * 44), root);
        view.Pivot = new Vector2(0, 1);
        view.SceneObject.AddComponent<Image>().Color = new Color32(40, 40, 40, 255);
        var content = stage.Rect("Content", Vector2.Zero, new Vector2(200, 0), view);
        content.SetValues(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(200, 0));
        var row = stage.Box("Row", Vector2.Zero, new Vector2(200, 44), new Color32(70, 70, 90, 255), view, hit: true);
        stage.Label("title", Vector2.Zero, new Vector2(200, 44), "", 22, Color.white, row.Transform);
        stage.Box("selected", new Vector2(-88, 0), new Vector2(10, 10), new Color32(40, 230, 90, 255), row.Transform);
        var list = view.SceneObject.AddComponent<ScrollView>();
        list.content = content;
        list.prefab = row.RectTransform;

        var drop = root.SceneObject.AddComponent<GDropDown>();
        drop.CaptionToggle = toggle;
        drop.CaptionText = label;
        drop.flag = arrow.RectTransform;
        drop.scrollView = list;
        root.SceneObject.SetActive(true);
        drop.AddOptions(DropOptions);
    }

    private static InputField Input(SampleStage stage, string name, Vector2 at)
    {
        var box = stage.Box(name, at, new Vector2(300, 44), new Color32(245, 245, 245, 255), hit: true);
        var text = stage.Label("Text", new Vector2(0, 0), new Vector2(280, 40), "", 24, new Color32(20, 20, 20, 255), box.Transform);
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        box.SceneObject.SetActive(false);
        var field = name == "FilteredInput" ? box.SceneObject.AddComponent<UIInputField>() : box.SceneObject.AddComponent<InputField>();
        field.textComponent = text;
        box.SceneObject.SetActive(true);
        return field;
    }
}

/// <summary>Flies its object from <see cref="From"/> to <see cref="To"/> again and again, clearing its trail at each start.</summary>
public sealed class SampleShot : Behaviour
{
    public Vector3 From, To;
    public float Speed = 1f;
    public Action? Arrived;

    protected override void Update()
    {
        var p = Mathx.MoveTowards(Transform.Position, To, Speed * Time.DeltaTime);
        if (Vector3.Distance(p, To) < 1e-3f)
        {
            Arrived?.Invoke();
            p = From;
            Transform.Position = p;
            GetComponent<TrailRenderer>()?.Clear();
            return;
        }
        Transform.Position = p;
    }
}
