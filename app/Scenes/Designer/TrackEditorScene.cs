/*
 * Builds the track editor on top of the opened scene file: Build looks up the world's objects,
 * then puts three panels on one canvas and a layer behaviour on each. The panels start inactive,
 * so that the behaviours can be given their fields before they wake. One TrackEditorTools
 * component on the canvas is shared: the track and role panels send button clicks to it, and it
 * holds references to all three layers. The layers are linked to each other near the end, and
 * switching on the first panel is the last step, because that is what brings the editor to life.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using FishTrack;
using GameBase.GameTools;
using GameKit;

namespace App.Designer;

/// <summary>
/// The fish track editor: the world of the scene file (ground on "TrackPutLayer", the curve with its
/// point template, the formation players, the hero, the camera rig, the game world with its bullet
/// pool) and the layer stack built here: the room layer, the track layer and the role layer.
/// </summary>
public static class TrackEditorScene
{
    /// <summary>
    /// Also the key under which the scene file is opened and its objects are looked up, so it has
    /// to change together with that file.
    /// </summary>
    public const string Name = "TrackEditor";

    /// <summary>The rooms the room drop-down offers.</summary>
    public static readonly string[] Rooms = { "20004", "20003" };

    /// <summary>
    /// A lookup that finds nothing gives null, and the null is passed on: a world without the curve
    /// or the hero still gets all its panels, with those fields left empty.
    /// </summary>
    public static void Build(EngineLoop loop)
    {
        DesignerKit.Begin(Name);
        var world = DesignerKit.OpenSceneFile(Name);
        var cam = DesignerKit.MainCamera(new Vector3(0, 14, -14), new Vector3(45, 0, 0), false, 50);
        var bezier = DesignerKit.Find<BezierWorld>(Name, world, "BezierWorld");
        var gameWorld = world?.GetComponent<GameWorld>();
        var follow = cam.GetComponent<CameraFollow>();
        var hero = DesignerKit.Find<RoleBase>(Name, world, "Hero");
        var lineUp = DesignerKit.Find(Name, world, "LineUp");
        // The preview line gets a white unlit material made here. Without the curve, its preview
        // child or that child's LineRenderer the step is skipped, and line_renderer stays as it
        // was.
        var curve = bezier?.m_bezierCurve;
        if (curve is not null && curve.Transform.Find(BezierCurve.PreviewObjectName)?.GetComponent<LineRenderer>() is { } line)
        {
            line.SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = Color.white };
            curve.line_renderer = line;
        }

        var canvas = DesignerKit.Canvas();
        DesignerKit.Label(canvas, "Title", "Track editor", new Vector2(0, 1), new Vector2(16, -10), new Vector2(600, 36), 24);

        // Layer 1: the room and the way into the other two layers.
        var initPanel = DesignerKit.Panel(canvas, "LayerInit");
        // Off until the last line of Build: the room drop-down and the two other layers are
        // assigned after LayerInit is added, and it must not wake without them.
        initPanel.SceneObject.SetActive(false);
        var init = initPanel.SceneObject.AddComponent<LayerInit>();
        DesignerKit.Label(initPanel, "RoomLabel", "Room", new Vector2(0, 1), new Vector2(16, -60), new Vector2(80, 36));
        DesignerKit.Button(initPanel, "BtnOpenTrack", "Tracks", new Vector2(0, 1), new Vector2(16, -110), init.OnBtnOpenTrack);
        DesignerKit.Button(initPanel, "BtnOpenRole", "Roles", new Vector2(0, 1), new Vector2(176, -110), init.OnBtnOpenRole);
        // Made last, so its open list lies over the buttons.
        init.m_dropdRoom = DesignerKit.Dropdown(initPanel, "DropRoom", new Vector2(0, 1), new Vector2(90, -60), Rooms, 160);

        // Layer 2: placing points and playing formations; the tools add save, load and play.
        var trackPanel = DesignerKit.Panel(canvas, "LayerTrack");
        trackPanel.SceneObject.SetActive(false);
        // Parented to the canvas and not to the track panel, so that it stays visible when that
        // panel is hidden and can serve the role layer too.
        var status = DesignerKit.Label(canvas, "Status", string.Empty, new Vector2(0, 0), new Vector2(16, 12), new Vector2(1200, 30), 18);
        var tools = canvas.SceneObject.AddComponent<TrackEditorTools>();
        tools.m_world = bezier;
        tools.m_status = status;
        tools.m_camera = cam;
        DesignerKit.Button(trackPanel, "BtnBack", "Back", new Vector2(1, 1), new Vector2(-16, -10), null, 100);
        var togEdit = DesignerKit.Toggle(trackPanel, "TogStartEdit", "Place points", new Vector2(0, 1), new Vector2(16, -60), true);
        // Made without a click handler because LayerTrack does not exist yet; Bind attaches one
        // further down, finding the button by this name.
        DesignerKit.Button(trackPanel, "BtnNewTrack", "New (N)", new Vector2(0, 1), new Vector2(16, -100), null);
        DesignerKit.Button(trackPanel, "BtnSave", "Save (S)", new Vector2(0, 1), new Vector2(16, -146), () => tools.SaveTrack());
        DesignerKit.Button(trackPanel, "BtnLoad", "Load (L)", new Vector2(0, 1), new Vector2(16, -192), () => tools.LoadTrack());
        DesignerKit.Button(trackPanel, "BtnPlayTrack", "Try track (P)", new Vector2(0, 1), new Vector2(16, -238), () => tools.PlayTrack());
        DesignerKit.Button(trackPanel, "BtnPlayLineUp", "Formations", new Vector2(0, 1), new Vector2(16, -284), null);
        DesignerKit.Button(trackPanel, "BtnCleanLineUp", "Clear formations", new Vector2(0, 1), new Vector2(16, -330), null);
        var trackTime = DesignerKit.Label(trackPanel, "TxtTrackTime", string.Empty, new Vector2(0, 1), new Vector2(16, -376), new Vector2(300, 30), 18);
        var track = AddLayer<LayerTrack>(trackPanel, l =>
        {
            l.m_bezierWorld = bezier;
            l.m_tackLineUp = lineUp;
            l.m_txtTrackTime = trackTime;
            l.m_togStartEdit = togEdit;
        });
        // The layer starts the new track first, then the tools follow, so the tools see the state
        // the layer has left.
        Bind(trackPanel, "BtnNewTrack", () => { track.OnBtnNewTrack(); tools.OnNewTrack(); });
        Bind(trackPanel, "BtnPlayLineUp", tools.PlayFormations);
        Bind(trackPanel, "BtnCleanLineUp", tools.CleanFormations);
        // Added after the toggle was made with its value on, so the starting value is not reported
        // to the tools, just later changes.
        togEdit.onValueChanged.AddListener(tools.OnPlacePoints);
        tools.m_layerTrack = track;

        // Layer 3: test roles and bullets.
        var rolePanel = DesignerKit.Panel(canvas, "LayerRole");
        rolePanel.SceneObject.SetActive(false);
        DesignerKit.Button(rolePanel, "BtnBack", "Back", new Vector2(1, 1), new Vector2(-16, -10), null, 100);
        // The shared group keeps one click mode on at a time, and Walk is the one that starts on.
        var group = rolePanel.SceneObject.AddComponent<ToggleGroup>();
        var tgNormal = DesignerKit.Toggle(rolePanel, "TgNormal", "Walk", new Vector2(1, 1), new Vector2(-16, -60), true, group);
        var tgFollow = DesignerKit.Toggle(rolePanel, "TgFollow", "Pick camera target", new Vector2(1, 1), new Vector2(-16, -96), false, group);
        var tgTarget = DesignerKit.Toggle(rolePanel, "TgTarget", "Pick monster", new Vector2(1, 1), new Vector2(-16, -132), false, group);
        // These names are the keys that the Bind calls below search for; renaming one here without
        // its Bind call leaves a button that does nothing, with no error.
        var buttons = new List<(string Name, string Label)>
        {
            ("BtnPutMonster", "Put monster"), ("BtnDeleteMonster", "Delete monster"), ("BtnPlayAnim", "Play animation"),
            ("BtnShot", "Shoot"), ("BtnShotDie", "Shoot to kill"),
        };
        // Buttons go down in steps of 46: the first sits at -110, the fifth (i = 4) at -110 - 184
        // = -294.
        for (int i = 0; i < buttons.Count; i++)
        {
            DesignerKit.Button(rolePanel, buttons[i].Name, buttons[i].Label, new Vector2(0, 1), new Vector2(16, -110 - 46 * i), null);
        }
        // Made after the buttons, so their open lists lie over them.
        var dropMonster = DesignerKit.Dropdown(rolePanel, "DropMonster", new Vector2(0, 1), new Vector2(16, -60), Array.Empty<string>());
        var dropAnim = DesignerKit.Dropdown(rolePanel, "DropAnim", new Vector2(0, 1), new Vector2(236, -60), Array.Empty<string>(), 140);
        var role = AddLayer<LayerRole>(rolePanel, l =>
        {
            l.m_camFollow = follow;
            l.m_bezierWorld = bezier;
            l.m_dropMSelect = dropMonster;
            l.m_dropSeclectAnim = dropAnim;
            l.m_gameWorld = gameWorld;
            l.m_heroRole = hero;
            l.m_tgStNormal = tgNormal;
            l.m_tgStChangeFollow = tgFollow;
            l.m_tgStChangeTarget = tgTarget;
        }, so =>
        {
            // Added through the extra step, which runs before LayerRole is added, so the layer
            // finds the click helper already on its object. Its mask covers the roles; clicks on
            // the ground arrive through the BezierWorld's put-point event instead.
            var click = so.AddComponent<RaycastHitHelp>();
            click.activeCamera = cam;
            click.OpenLayerMask("Monster");
            click.OpenLayerMask("Player");
        });
        // The tools call the layer's handlers and say on the status line what came of them.
        Bind(rolePanel, "BtnPutMonster", tools.PutMonster);
        Bind(rolePanel, "BtnDeleteMonster", tools.DeleteMonster);
        Bind(rolePanel, "BtnPlayAnim", tools.PlayMonsterAnim);
        Bind(rolePanel, "BtnShot", () => tools.Shoot(false));
        Bind(rolePanel, "BtnShotDie", () => tools.Shoot(true));
        // Changing mode raises two events, one with false from the old toggle and one with true
        // from the new; OnClickMode drops the false one.
        tgNormal.onValueChanged.AddListener(on => tools.OnClickMode(LayerRole.STATE.ST_NORMAL, on));
        tgFollow.onValueChanged.AddListener(on => tools.OnClickMode(LayerRole.STATE.ST_CHANGE_FOLLOW, on));
        tgTarget.onValueChanged.AddListener(on => tools.OnClickMode(LayerRole.STATE.ST_CHANGE_TARGET, on));
        // Another choice of monster can change the clip list, but while a live monster is picked
        // the list keeps showing that monster's clips.
        dropMonster.onValueChanged.AddListener(_ => tools.FillClipChoices());
        tools.m_layerRole = role;

        // LayerInit was made first but needs both layers, so it is completed here, just before its
        // panel is switched on.
        init.m_layerTrack = track;
        init.m_layerRole = role;
        tools.m_layerInit = init;
        initPanel.SceneObject.SetActive(true);
    }

    /// <summary>Adds the layer behaviour with its fields set before it wakes (its object stays inactive until it is shown).</summary>
    private static T AddLayer<T>(RectTransform panel, Action<T> setUp, Action<SceneObject>? extra = null) where T : LayerBase
    {
        // The panel must be inactive when this is called; on an active one the layer would wake
        // inside AddComponent, before setUp has filled its fields.
        extra?.Invoke(panel.SceneObject);
        var layer = panel.SceneObject.AddComponent<T>();
        setUp(layer);
        return layer;
    }

    /// <summary>
    /// Adds to the listeners a button already has and does not replace them, so binding twice runs
    /// both. A wrong name, or an object without a Button, is passed over silently.
    /// </summary>
    private static void Bind(Transform panel, string button, Action click) =>
        panel.Find(button)?.GetComponent<Button>()?.onClick.AddListener(() => click());
}
