using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Kelto;
using LuvoTool;

namespace App.Designer;

/// <summary>
/// The boss map: the scene file's ground, walls, units, props ("…Edition" ones can be dragged), camera
/// trigger volume, effects, mini-map maker and monster layout; the navigation mesh made here from the
/// ground less the walls; the panel (a boss canvas) with its buttons; and the map's own script
/// (<see cref="BossMapControl"/>) that sends units to clicked points.
/// </summary>
public static class BossMapScene
{
    public const string Name = "BossMap";

    /// <summary>The ground of the map, in world x and z.</summary>
    public const float Width = 60f, Depth = 36f;

    /// <summary>How far the walkable cells keep from a wall (the agents' radius does not narrow the mesh).</summary>
    public const float WallMargin = 0.6f;

    public static void Build(EngineLoop loop)
    {
        DesignerKit.Begin(Name);
        var world = DesignerKit.OpenSceneFile(Name);
        var cam = DesignerKit.MainCamera(new Vector3(20, 20, 14), new Vector3(90, 0, 0), true, 10);
        BossCanvas.Clear();
        NavMesh.RemoveAllNavMeshData();
        NavMesh.AddNavMeshData(BuildNavMesh(world?.Transform.Find("Walls")));

        // The boss game's screens hang under "UIRoot" (the guide looks its canvas up by that name).
        var canvas = DesignerKit.Canvas("UIRoot");
        var panel = DesignerKit.Panel(canvas, "MapPanel");
        panel.SceneObject.AddComponent<BossCanvas>();
        DesignerKit.Label(panel, "Title", "Boss map: drag to pan, wheel to zoom, click to send the unit", new Vector2(1, 1), new Vector2(-16, -10), new Vector2(700, 36), 20)
            .Alignment = TextAnchor.MiddleRight;
        var control = canvas.SceneObject.AddComponent<BossMapControl>();
        control.m_status = DesignerKit.Label(panel, "Status", string.Empty, new Vector2(0, 0), new Vector2(16, 12), new Vector2(1200, 30), 18);
        DesignerKit.Button(panel, "BtnUnit", "Next unit (Tab)", new Vector2(1, 0), new Vector2(-16, 200), control.NextUnit, 200);
        var follow = (RectTransform)DesignerKit.Button(panel, "BtnFollow", "Follow unit (F)", new Vector2(1, 0), new Vector2(-16, 150), control.ToggleFollow, 200).Transform;
        // Pivoted on its centre, where the guide centres its spotlight.
        follow.Pivot = new Vector2(0.5f, 0.5f);
        follow.AnchoredPosition = new Vector2(-16 - 100, 150 + 20);
        DesignerKit.Button(panel, "BtnDrop", "Drop coin (D)", new Vector2(1, 0), new Vector2(-16, 100), control.DropCoin, 200);
        DesignerKit.Button(panel, "BtnMiniMap", "Mini-map tool (M)", new Vector2(1, 0), new Vector2(-16, 50), control.ToggleMiniMap, 200);
        DesignerKit.Button(panel, "BtnGuide", "Guide me (G)", new Vector2(1, 0), new Vector2(-16, 250), control.StartGuide, 200);
        control.m_guide = Guide(canvas, control);

        control.m_messages = MessageList(panel);
        control.m_camera2D = cam.GetComponent<BossCamera2D>();
        control.m_follow = cam.GetComponent<BossCamera>();
        control.m_units = world?.Transform.Find("Units")?.ToArray() ?? Array.Empty<Transform>();
        control.m_coin = world?.Transform.Find("Props/Coin")?.GetComponent<BossDropEffect>();
        control.m_miniMap = world?.Transform.Find("MiniMap")?.GetComponent<BossMiniMaker>();
        control.m_rock = world?.Transform.Find("Props/Rock")?.SceneObject;
        if (control.m_miniMap is { } mini)
        {
            string folder = Path.Combine(Application.PersistentDataPath, "minimap");
            Directory.CreateDirectory(folder);
            mini.path = folder + Path.DirectorySeparatorChar;
        }
        // On the desktop the map is driven by the mouse: drag and wheel (the component starts on touches).
        if (control.m_camera2D is { } map)
        {
            map.isMouse = true;
            // A wheel notch is a tenth on the wheel's axis: a notch zooms by 0.8 of the view's half height.
            map.scaleSpeed = WheelZoom;
        }
        // The effects' own buttons at the top left say nothing of what they do: a line beside them does.
        // Beside the button, in two short lines, clear of the map's middle.
        DesignerKit.Label(panel, "EffectButtonsHint", "\u2190 effect button: 开始运动 throws the rock;\nM swaps in 小地图截取 (writes the mini-map)",
            new Vector2(0, 1), new Vector2(150, -6), new Vector2(380, 44), 15);
        control.m_mark = ChosenMark();
        // The camera zone says what it is on the map, and tells the list when a unit walks in or out.
        if (world?.Transform.Find("Triggers/CloseView") is { } zone)
        {
            var report = zone.SceneObject.AddComponent<CameraZoneReport>();
            report.OnChange = control.ZoneChanged;
            control.m_zoneTag = WorldTag.Make(panel, "CameraZoneTag", ZoneLabel, zone, new Vector3(0, 0, 2.9f), new Vector2(290, 44), 16);
            // Under the panel's buttons and lists when the map is panned beneath them.
            control.m_zoneTag.Transform.SetAsFirstSibling();
        }
        // Small tags under the units and props say what each is.
        foreach (var (path, label) in Tags)
        {
            if (world?.Transform.Find(path) is not { } thing) continue;
            control.m_tags.Add(WorldTag.Make(panel, thing.Name + "Tag", label, thing, TagOffset(path), new Vector2(160, 22), 15));
            control.m_tags[^1].Transform.SetAsFirstSibling();
        }
        if (control.m_camera2D is null) Log.Error("Scene " + Name + ": the camera has no BossCamera2D; the map does not pan");
        control.Tell((control.Unit?.Name ?? "no unit") + " ready: click the ground");
    }

    /// <summary>The tags under the map's units and props: the object, what its tag says.</summary>
    public static readonly (string Path, string Label)[] Tags =
    [
        ("Units/role_knight", "knight"),
        ("Units/role_scout", "scout"),
        ("Props/CrateEdition", "crate: drag it"),
        ("Props/BarrelEdition", "crate: drag it"),
        ("Props/Chest", "chest (D: coin)"),
    ];

    /// <summary>Tags sit below their object, but the chest's above it: it stands near the map's lower edge.</summary>
    private static Vector3 TagOffset(string path) => new(0, 0, path.EndsWith("Chest", StringComparison.Ordinal) ? 1.25f : -1.25f);

    /// <summary>What the camera zone's tag says on the map.</summary>
    public const string ZoneLabel = "CAMERA ZONE (trigger volume)\nfollow a unit (F), walk it in: the view closes in";

    /// <summary>
    /// The follow camera looks straight down with this vertical field of view (degrees): from its resting 20
    /// above the unit it sees the 10 units up and down that the map camera shows at its first zoom.
    /// </summary>
    public static readonly float FollowFieldOfView = 2f * MathF.Atan(0.5f) * 180f / MathF.PI;

    /// <summary>
    /// <paramref name="p"/> moved so that a view of <paramref name="halfHeight"/> (world z) and
    /// <paramref name="halfHeight"/> x <paramref name="aspect"/> (world x) around it stays on the ground, as the
    /// map camera keeps itself: when the ground is narrower than the view, its far edge wins.
    /// </summary>
    public static Vector3 KeepOnTheMap(Vector3 p, float halfHeight, float aspect)
    {
        float w = halfHeight * aspect;
        float x = MathF.Min(MathF.Max(p.X, w), Width - w);
        float z = MathF.Min(MathF.Max(p.Z, halfHeight), Depth - halfHeight);
        return new Vector3(x, p.Y, z);
    }

    /// <summary>A wheel notch zooms by this much of the view's half height, in units (a notch is 0.1 on the wheel's axis).</summary>
    public const float WheelZoom = 8f;

    /// <summary>The ring on the ground under the chosen unit.</summary>
    private static Transform ChosenMark()
    {
        var so = new SceneObject("ChosenMark");
        var sr = so.AddComponent<SpriteRenderer>();
        sr.Sprite = DesignerKit.Picture("MainGame/Art/Designer/ring", 60f);
        sr.Color = new Color(1f, 0.85f, 0.2f, 1f);
        so.Transform.Rotation = Mathx.Euler(90, 0, 0);
        return so.Transform;
    }

    /// <summary>
    /// The guide: a spotlight that dims the whole screen but a circle closing on the follow button, and a
    /// click area over it that takes clicks shortly before the circle has closed. Hidden until started.
    /// </summary>
    private static BossGuide Guide(RectTransform canvas, BossMapControl control)
    {
        var root = DesignerKit.Panel(canvas, "Guide");
        root.SceneObject.SetActive(false);
        // Above every panel of the map, whenever it is opened.
        root.SceneObject.AddComponent<BossCanvas>().isTop = true;
        // The spotlight covers the canvas; its shader dims all but the circle at "_Center" of radius "_Silder".
        var spot = DesignerKit.Rect(root, "Spotlight", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        spot.AnchorMin = Vector2.Zero;
        spot.AnchorMax = Vector2.One;
        spot.SizeDelta = Vector2.Zero;
        var image = spot.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        var click = DesignerKit.Rect(root, "GuideClick", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        click.Pivot = new Vector2(0.5f, 0.5f);
        click.SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.01f);
        var button = click.SceneObject.AddComponent<Button>();
        button.onClick.AddListener(control.EndGuide);
        var guide = root.SceneObject.AddComponent<BossGuide>();
        guide.image = image;
        guide.material = new Material(Shader.Find(ShippedShaders.GuideSpotlight)) { Name = "GuideSpotlight" };
        guide.clickButton = button;
        guide.animationTime = 1f;
        return guide;
    }

    /// <summary>
    /// The message log at the top right: a list view of rows of varying height, each row a Lua-bound
    /// object whose script ("BossMap/MessageRow") fills it with its message from "BossMap/Messages".
    /// </summary>
    private static BossLayoutScrollRect MessageList(RectTransform panel)
    {
        DesignerKit.StartLua();
        var view = DesignerKit.Rect(panel, "MessageList", new Vector2(1, 1), new Vector2(-16, -50), new Vector2(300, 180));
        view.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
        view.SceneObject.AddComponent<RectMask2D>();
        var content = DesignerKit.Rect(view, "content", new Vector2(0, 1), Vector2.Zero, new Vector2(300, 0));
        var row = DesignerKit.Rect(view, "row", new Vector2(0, 1), Vector2.Zero, new Vector2(300, 28));
        row.SceneObject.SetActive(false);
        row.SceneObject.AddComponent<LayoutElement>().preferredHeight = 28;
        row.SceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        row.SceneObject.AddComponent<LuvoBehaviour>().script = "BossMap/MessageRow";
        DesignerKit.Label(row, "Text", string.Empty, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(284, 26), 16);
        var list = view.SceneObject.AddComponent<BossLayoutScrollRect>();
        list.Parameters.Content = content;
        list.Parameters.ItemPrefab = row;
        list.Parameters.DefaultItemSize = 28f;
        list.Parameters.Spacing = 2f;
        return list;
    }

    /// <summary>The walkable grid of the ground: cells of 1 x 1 whose centre lies within <see cref="WallMargin"/> of a wall are left out.</summary>
    public static NavMeshData BuildNavMesh(Transform? walls)
    {
        int cols = (int)Width, rows = (int)Depth;
        var walkable = new bool[rows, cols];
        var boxes = new List<(Vector3 Min, Vector3 Max)>();
        if (walls is not null)
        {
            foreach (var w in walls)
            {
                if (w.GetComponent<BoxCollider>() is not { } box) continue;
                var b = box.Bounds;
                boxes.Add((b.Min, b.Max));
            }
        }
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                float x = c + 0.5f, z = r + 0.5f;
                walkable[r, c] = !boxes.Any(b => x > b.Min.X - WallMargin && x < b.Max.X + WallMargin && z > b.Min.Z - WallMargin && z < b.Max.Z + WallMargin);
            }
        }
        return NavMeshData.Grid(walkable);
    }
}

/// <summary>
/// The boss map's script: a click on the ground (not a drag, not over the panel, not on an "…Edition"
/// object) sends the chosen unit there over the navigation mesh; Tab chooses the next unit, F makes the
/// follow camera follow it (the trigger volumes then change its view), D drops the coin on the chest,
/// M shows the mini-map tool.
/// </summary>
public class BossMapControl : Behaviour
{
    /// <summary>A press that moves farther than this many pixels is a drag, not a click.</summary>
    public const float ClickSlop = 8f;

    /// <summary>Units walk at this speed, in world units per second.</summary>
    public const float UnitSpeed = 6f;

    public BossCamera2D? m_camera2D;
    public BossCamera? m_follow;
    public Transform[] m_units = Array.Empty<Transform>();
    public int m_unit;
    public BossDropEffect? m_coin;
    public BossMiniMaker? m_miniMap;
    public SceneObject? m_rock;
    public Text? m_status;
    public BossLayoutScrollRect? m_messages;
    public BossGuide? m_guide;
    public Transform? m_mark;
    public WorldTag? m_zoneTag;
    public readonly List<WorldTag> m_tags = new();

    private XNavMeshAgent? _runner;
    private int _miniMapFiles = -1, _miniMapCheck;

    private Vector2 _pressAt;
    private bool _pressed, _dragged, _overUi;
    private string _last = string.Empty;

    public Transform? Unit => m_unit < m_units.Length ? m_units[m_unit] : null;

    public bool Following => m_follow is { IsAlive: true, Enabled: true };

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Tab)) NextUnit();
        if (Input.GetKeyDown(KeyCode.F)) ToggleFollow();
        if (Input.GetKeyDown(KeyCode.D)) DropCoin();
        if (Input.GetKeyDown(KeyCode.M)) ToggleMiniMap();
        if (Input.GetKeyDown(KeyCode.G)) StartGuide();
        TrackClick();
        WatchArrivalAndMiniMap();
        if (m_status is { IsAlive: true } s)
        {
            var cam = Camera.Main;
            string view = cam is null ? string.Empty : " camera (" + F1(cam.Transform.Position.X) + ", " + F1(cam.Transform.Position.Z) + ")" + (Following ? string.Empty : " zoom " + F1(cam.OrthographicSize));
            s.text = "unit " + (Unit?.Name ?? "none") + FollowState() + ";" + view + (_last.Length > 0 ? "; " + _last : string.Empty);
        }
    }

    /// <summary>", following, camera 20.0 above it", with "(camera zone)" while a zone's view is in force.</summary>
    private string FollowState()
    {
        if (!Following || Camera.Main is not { } cam) return string.Empty;
        float above = cam.Transform.Position.Y - (Unit?.Position.Y ?? 0f);
        return ", following, camera " + F1(above) + " above it" + (m_follow!._trigger is not null ? " (camera zone)" : string.Empty);
    }

    private static string F1(float v) => v.ToString("F1", CultureInfo.InvariantCulture);

    private void TrackClick()
    {
        var mouse = Input.MousePosition;
        var at = new Vector2(mouse.X, mouse.Y);
        if (Input.GetMouseButtonDown(0))
        {
            _pressed = true;
            _dragged = false;
            _pressAt = at;
            _overUi = EventSystem.Current is { } es && es.IsPointerOverGameObject();
        }
        if (!_pressed) return;
        if (Vector2.Distance(at, _pressAt) > ClickSlop || m_camera2D is { _selectTarget: not null }) _dragged = true;
        if (Input.GetMouseButton(0)) return;
        _pressed = false;
        if (_dragged || _overUi) return;
        var cam = Camera.Main;
        // Only the ground counts: props, units and trigger volumes above it do not stop the ray.
        if (cam is null || !Physics.Raycast(cam.ScreenPointToRay(new Vector3(at, 0)), out var hit, 1000f, Layers.GetMask("Ground"))) return;
        SendUnit(new Vector3(hit.Point.X, 0, hit.Point.Z));
    }

    /// <summary>Sends the chosen unit to <paramref name="target"/>: a cell unit walks with its agent, a path agent along the path's corners.</summary>
    public void SendUnit(Vector3 target)
    {
        if (Unit is not { } unit) return;
        if (unit.GetComponent<BossCell>() is { } cell)
        {
            var name = unit.Name;
            cell.SetDestination(unit.Position, target, 0f, UnitSpeed, () => Tell(name + " arrived"));
            Tell(name + (cell.isMoving ? " walks to (" + F1(target.X) + ", " + F1(target.Z) + ")" : " cannot go there"));
        }
        else if (unit.GetComponent<XNavMeshAgent>() is { } agent)
        {
            agent.Destination = target;
            Tell(unit.Name + (agent.IsMoving ? " runs to (" + F1(target.X) + ", " + F1(target.Z) + ")" : " cannot go there"));
            _runner = agent.IsMoving ? agent : null;
        }
    }

    protected override void LateUpdate()
    {
        // The follow camera keeps its view on the map, as the map camera does (it is placed over its unit in Update).
        if (Following && Camera.Main is { Orthographic: false } cam)
        {
            float half = cam.Transform.Position.Y * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            cam.Transform.Position = BossMapScene.KeepOnTheMap(cam.Transform.Position, half, cam.Aspect);
        }
        if (m_mark is { IsAlive: true } mark && Unit is { } unit) mark.Position = unit.Position + new Vector3(0, 0.05f, 0);
        m_zoneTag?.Place();
        foreach (var tag in m_tags) tag.Place();
    }

    /// <summary>A unit walked into (or out of) the camera zone: the list says what the follow camera does.</summary>
    public void ZoneChanged(BossCameraTrigger zone, string who, bool entered)
    {
        float to = entered ? zone.changePosition.Y : m_follow?.initPosition.Y ?? 0f;
        // Short enough for a row of the list; the status line says the camera's height as it changes.
        Tell(who + (entered ? " in camera zone: view down to " : " left camera zone: view up to ") + F1(to));
    }

    // A path agent says when it got there; a new mini-map picture in its folder is told (its button says nothing).
    private void WatchArrivalAndMiniMap()
    {
        if (_runner is { IsAlive: true } runner && !runner.IsMoving)
        {
            Tell(runner.Name + " arrived");
            _runner = null;
        }
        if (m_miniMap is not { IsAlive: true } mini || string.IsNullOrEmpty(mini.path) || ++_miniMapCheck % 15 != 0) return;
        try
        {
            var files = Directory.Exists(mini.path) ? Directory.GetFiles(mini.path) : Array.Empty<string>();
            if (_miniMapFiles >= 0 && files.Length > _miniMapFiles)
            {
                var newest = files.OrderByDescending(File.GetLastWriteTimeUtc).First();
                Tell("mini-map written: " + Path.GetFileName(newest));
            }
            _miniMapFiles = files.Length;
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Shows a message on the status line and appends it to the message list (scrolled to it).</summary>
    public void Tell(string message)
    {
        _last = message;
        if (m_messages is not { IsAlive: true } list) return;
        var messages = LuaEnvHelper.DoLuaFile("BossMap/Messages");
        using var add = messages?.GetFunction("Add");
        if (add is null)
        {
            Log.Error("BossMap: the message script BossMap/Messages is missing; the list stays empty");
            return;
        }
        bool dropped = add.Call(message).AsBool;
        using var count = messages!.GetFunction("Count");
        int n = (int)(count?.Call().AsInteger ?? 0);
        messages.Release();
        if (dropped) list.RemoveItemAtStart(false);
        list.AddItemAtEnd(false);
        // The newest message at the bottom edge of the list.
        if (n > 0) list.SetIndex(n - 1, 0.3f, 1f, 1f);
    }

    public void NextUnit()
    {
        if (m_units.Length == 0) return;
        m_unit = (m_unit + 1) % m_units.Length;
        if (Following) m_follow!.SetRoleTransform(Unit);
        Tell((Unit?.Name ?? "no unit") + " chosen (the ring)");
    }

    /// <summary>Between the map camera (pan and zoom) and the follow camera on the chosen unit.</summary>
    public void ToggleFollow()
    {
        if (m_follow is not { IsAlive: true } follow) return;
        bool on = !follow.Enabled;
        follow.Enabled = on;
        follow.SetRoleTransform(on ? Unit : null);
        // The follow camera sees in perspective, so coming down closer to the unit shows it larger; the map
        // camera zooms its orthographic view.
        if (Camera.Main is { } view)
        {
            view.Orthographic = !on;
            if (on) view.FieldOfView = BossMapScene.FollowFieldOfView;
        }
        if (m_camera2D is { IsAlive: true } map)
        {
            map.Enabled = !on;
            if (!on && Camera.Main is { } cam)
            {
                cam.OrthographicSize = map.currentScale;
                cam.Transform.Rotation = Mathx.Euler(90, 0, 0);
                map.SetPosition(new Vector3(cam.Transform.Position.X, map.Transform.Position.Y, cam.Transform.Position.Z));
            }
        }
        Tell(on ? "follow camera on " + (Unit?.Name ?? "no unit") : "map camera: drag, wheel");
    }

    public void DropCoin()
    {
        if (m_coin is not { IsAlive: true } coin) return;
        if (Unit is { } unit) coin.Transform.Position = unit.Position + new Vector3(0, 0.2f, 0);
        coin.StartEffect(() => Tell("the coin reached the chest"));
    }

    /// <summary>Shows the guide on the follow button; its click area follows the unit.</summary>
    public void StartGuide()
    {
        if (m_guide is not { IsAlive: true } guide) return;
        var target = DesignerKit.Find("BossMap", guide.Transform.Parent?.SceneObject, "MapPanel/BtnFollow");
        if (target is null) return;
        guide.SceneObject.SetActive(true);
        guide.SetTarget(target.Transform);
        Tell("guide: click the follow button");
    }

    /// <summary>The guide's click area was clicked: the guide goes and the guided step is taken.</summary>
    public void EndGuide()
    {
        if (m_guide is { IsAlive: true } guide) guide.SceneObject.SetActive(false);
        ToggleFollow();
    }

    /// <summary>Shows the mini-map maker (its button writes the picture to the data folder) in place of the strike effect's button.</summary>
    public void ToggleMiniMap()
    {
        if (m_miniMap is not { IsAlive: true } mini) return;
        bool on = !mini.SceneObject.ActiveSelf;
        mini.SceneObject.SetActive(on);
        m_rock?.SetActive(!on);
    }
}

/// <summary>
/// Tells its listener when a role walks into or out of its camera volume: the colliders the volume's
/// <see cref="BossCameraTrigger"/> answers (objects named "role..." or "skin..."), at the same physics step.
/// </summary>
public class CameraZoneReport : Behaviour, ITriggerHandler
{
    public Action<BossCameraTrigger, string, bool>? OnChange;

    public void OnTriggerEnter(Collider other) => Report(other, true);

    public void OnTriggerExit(Collider other) => Report(other, false);

    private void Report(Collider other, bool entered)
    {
        if (!BossCameraTrigger.IsRole(other) || GetComponent<BossCameraTrigger>() is not { } zone) return;
        OnChange?.Invoke(zone, other.SceneObject.Name, entered);
    }
}
