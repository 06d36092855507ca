using System.Numerics;
using Common.Util;
using Engine;
using Engine.UI;
using LuvoTool;

namespace App.Designer;

/// <summary>
/// What every designer scene stands on: the named layers, the packed resource modules (read from the
/// local and the packaged module roots as the boot road reads them), the scene file of the module
/// "Designer", a camera, an event system and a canvas, and a few UI pieces built in code.
/// </summary>
public static class DesignerKit
{
    /// <summary>The module that holds the designer scenes' files, templates and scripts.</summary>
    public const string Module = "Designer";

    /// <summary>Where the scene files lie in the module: "Designer/Scenes/" + scene name.</summary>
    public const string SceneFolder = Module + "/Scenes/";

    /// <summary>The modules the designer scenes read, besides their own.</summary>
    public static readonly string[] Modules = { "MainGame", "MachineGame", Module };

    /// <summary>The named layers the scenes use: the app's own layer table, from the packaged configuration.</summary>
    public static void RegisterLayers() => AppRunner.LoadLayers(StorageRoots.Streaming);

    /// <summary>
    /// Names the modules as bundle folders and loads their maps; a module that is not packed is
    /// logged (the scene opens without its assets). True when all of them loaded.
    /// </summary>
    public static bool LoadModules(string scene)
    {
        bool all = true;
        foreach (var m in Modules)
        {
            AssetUtilU5.AddBundleDirKey(m);
            if (ABResources.GetInstance().LoadModule(m)) continue;
            Log.Error("Scene " + scene + ": the resource module " + m + " is not packed (run tools/build-modules.sh); its assets are missing");
            all = false;
        }
        return all;
    }

    /// <summary>Gets the scene ready: layers, modules. Call first in every scene build.</summary>
    public static void Begin(string scene)
    {
        Log.Info("Scene " + scene + ": opening");
        RegisterLayers();
        LoadModules(scene);
    }

    /// <summary>A template of the modules, or null with a log line naming the scene and the path.</summary>
    public static Template? LoadTemplate(string scene, string path)
    {
        var t = AssetUtilU5.LoadPrefab(path, true);
        if (t is null) Log.Error("Scene " + scene + ": the template " + path + " is missing or broken; built without it");
        return t;
    }

    /// <summary>
    /// Builds the scene file "Designer/Scenes/NAME": the scene's world objects. A missing or broken file
    /// is logged and answers null: the scene opens with what its code builds.
    /// </summary>
    public static SceneObject? OpenSceneFile(string scene)
    {
        var t = AssetUtilU5.LoadPrefab(SceneFolder + scene, false);
        if (t is null)
        {
            Log.Error("Scene " + scene + ": the scene file " + SceneFolder + scene + " is missing or broken; the scene opens without its world objects");
            return null;
        }
        try
        {
            return t.Instantiate();
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NullReferenceException)
        {
            Log.Exception(ex);
            Log.Error("Scene " + scene + ": the scene file " + SceneFolder + scene + " failed to build");
            return null;
        }
    }

    /// <summary>The object at <paramref name="path"/> under <paramref name="root"/>, or null with a log line.</summary>
    public static SceneObject? Find(string scene, SceneObject? root, string path)
    {
        var t = root?.Transform.Find(path);
        if (t is null) Log.Error("Scene " + scene + ": the scene file has no object " + path);
        return t?.SceneObject;
    }

    /// <summary>The component of that object, or null with a log line.</summary>
    public static T? Find<T>(string scene, SceneObject? root, string path) where T : Component
    {
        var so = Find(scene, root, path);
        if (so is null) return null;
        var c = so.GetComponent<T>();
        if (c is null) Log.Error("Scene " + scene + ": the object " + path + " has no " + typeof(T).Name);
        return c;
    }

    /// <summary>Makes the main camera (unless the scene file brought one) and returns it.</summary>
    public static Camera MainCamera(Vector3 position, Vector3 euler, bool orthographic, float size)
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            var so = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam = so.AddComponent<Camera>();
            so.AddComponent<AudioListener>();
            cam.Transform.Position = position;
            cam.Transform.Rotation = Mathx.Euler(euler.X, euler.Y, euler.Z);
            cam.Orthographic = orthographic;
            if (orthographic) cam.OrthographicSize = size;
            else cam.FieldOfView = size;
            cam.BackgroundColor = new Color(0.12f, 0.14f, 0.18f, 1f);
            cam.ClearFlags = CameraClearFlags.SolidColor;
        }
        return cam;
    }

    /// <summary>A screen canvas of 1280 x 720 reference pixels with its raycaster, and the event system.</summary>
    public static RectTransform Canvas(string name = "Canvas")
    {
        if (EventSystem.Current is null) new SceneObject("EventSystem").AddComponent<EventSystem>();
        var so = new SceneObject(name, typeof(RectTransform)) { Layer = 5 };
        var canvas = so.AddComponent<Engine.UI.Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 10;
        var scaler = so.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;
        so.AddComponent<GraphicRaycaster>();
        return (RectTransform)so.Transform;
    }

    /// <summary>A UI object under <paramref name="parent"/>: anchored at <paramref name="anchor"/>, placed at <paramref name="pos"/> from it.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var so = new SceneObject(name, typeof(RectTransform)) { Layer = 5 };
        var rt = (RectTransform)so.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A panel that fills its parent; with a colour of alpha 0 it draws and catches nothing.</summary>
    public static RectTransform Panel(Transform parent, string name)
    {
        var rt = Rect(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize = 20)
    {
        var rt = Rect(parent, name, anchor, pos, size);
        var t = rt.SceneObject.AddComponent<Text>();
        t.text = text;
        t.FontSize = fontSize;
        t.Color = Color.white;
        t.Alignment = TextAnchor.MiddleLeft;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button with a centred label; <paramref name="onClick"/> runs on each click.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 pos, Action? onClick, float width = 150)
    {
        var rt = Rect(parent, name, anchor, pos, new Vector2(width, 40));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = new Color(0.20f, 0.36f, 0.62f, 0.92f);
        var b = rt.SceneObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick is not null) b.onClick.AddListener(() => onClick());
        var text = Label(rt, "Text", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 8, 36), 18);
        text.Alignment = TextAnchor.MiddleCenter;
        return b;
    }

    /// <summary>A toggle: a box with a check mark and a label; the group, when given, keeps one of its toggles on.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, Vector2 anchor, Vector2 pos, bool isOn, ToggleGroup? group = null)
    {
        var rt = Rect(parent, name, anchor, pos, new Vector2(180, 32));
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = new Color(0.1f, 0.1f, 0.12f, 0.8f);
        var check = Rect(rt, "Checkmark", new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(20, 20)).SceneObject.AddComponent<Image>();
        check.Color = new Color(0.35f, 0.85f, 0.45f, 1f);
        check.RaycastTarget = false;
        var t = rt.SceneObject.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.graphic = check;
        t.group = group;
        t.SetIsOnWithoutNotify(isOn);
        Label(rt, "Label", label, new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(140, 30), 16);
        return t;
    }

    /// <summary>A drop-down with its caption and an option list template (one toggle item per option).</summary>
    public static Dropdown Dropdown(Transform parent, string name, Vector2 anchor, Vector2 pos, IEnumerable<string> options, float width = 200)
    {
        var rt = Rect(parent, name, anchor, pos, new Vector2(width, 36));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = new Color(0.92f, 0.92f, 0.95f, 1f);
        var caption = Label(rt, "Label", string.Empty, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(width - 20, 32), 18);
        caption.Color = new Color(0.1f, 0.1f, 0.15f, 1f);

        var tpl = Rect(rt, "Template", new Vector2(0, 0), new Vector2(0, 0), new Vector2(width, 10));
        tpl.Pivot = new Vector2(0, 1);
        tpl.SceneObject.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.98f, 1f);
        var layout = tpl.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.childForceExpandHeight = false;
        layout.childControlHeight = false;
        var fitter = tpl.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var item = Rect(tpl, "Item", new Vector2(0, 1), Vector2.Zero, new Vector2(width, 30));
        var itemBg = item.SceneObject.AddComponent<Image>();
        itemBg.Color = new Color(0.85f, 0.88f, 0.95f, 1f);
        var toggle = item.SceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = itemBg;
        var itemText = Label(item, "Item Label", string.Empty, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(width - 20, 28), 16);
        itemText.Color = new Color(0.1f, 0.1f, 0.15f, 1f);
        tpl.SceneObject.SetActive(false);

        var d = rt.SceneObject.AddComponent<Dropdown>();
        d.targetGraphic = img;
        d.template = tpl;
        d.captionText = caption;
        d.itemText = itemText;
        d.AddOptions(options.ToList());
        d.RefreshShownValue();
        return d;
    }

    /// <summary>A sprite made from a picture of the modules ("MainGame/Art/..."), or null when it is missing (logged once by the asset layer).</summary>
    public static Sprite? Picture(string path, float pixelsPerUnit = 100f, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        var tex = AssetUtilU5.LoadTexture2D(path, true);
        return tex is null ? null : Sprite.Create(tex, new PixelRect(0, 0, tex.Width, tex.Height), new Vector2(pivotX, pivotY), pixelsPerUnit);
    }

    /// <summary>
    /// The Lua environment as the boot road gives it: scripts from the resource modules (each "x.lua"
    /// packed as "x.bytes"), looked for under the designer module's script folder first.
    /// </summary>
    public static void StartLua()
    {
        LuaEnvHelper.m_bUseBundleLua = true;
        if (LuaEnvHelper.m_listLuaScriptRoot.Count == 0) LuaEnvHelper.AddLuaScriptRootDir("MainGame/LuaScript/");
        LuaEnvHelper.m_listLuaScriptRoot.Remove(Module + "/LuaScript/");
        LuaEnvHelper.m_listLuaScriptRoot.Insert(0, Module + "/LuaScript/");
        _ = LuaEnvHelper.LuvoEnv;
    }
}
