using System.Numerics;
using System.Reflection;
using Common.Util;
using Engine;
using Engine.UI;

namespace Kelto;

/// <summary>
/// Static engine helpers for the scripts and the boss game: device facts, transform search and
/// placement, UI fades, renderer colours and shadows, named layers, ground height and
/// obstacle-aware movement, touch raycasts, component lookup by type name and a picture cache.
/// Main thread only.
/// </summary>
public static class VendiUtil
{
    private static readonly int s_colorId = Shader.PropertyToID("_Color");

    public static int SrcResolutionWidth;
    public static int SrcResolutionHeight;
    public static int DefaultLayer;
    public static int HideLayer;
    public static int ObstacleLayer;
    public static int TerrainRaycastLayer;
    public static List<RaycastResult> raycastResults;

    static VendiUtil()
    {
        SrcResolutionWidth = 0;
        SrcResolutionHeight = 0;
        raycastResults = new List<RaycastResult>();
    }

    // ---- device and text facts ------------------------------------------------------------

    public static string GetDeviceId() => SystemInfo.DeviceUniqueIdentifier;

    /// <summary>The device identifier as well: no network address is read.</summary>
    public static string GetMacAddress() => SystemInfo.DeviceUniqueIdentifier;

    public static string GetDeviceGeneration() => "Unknown";

    public static void Vibrate() => Handheld.Vibrate();

    /// <summary>Seconds from 1970-01-01 00:00 to now on the local wall clock (the time-zone offset included).</summary>
    public static long GetLocalTime() => (DateTime.Now.Ticks - 621355968000000000L) / 10000000L;

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits; null for a null text.</summary>
    public static string? GetMD5(string? str)
    {
        if (str is null) return null;
        try
        {
            return CTools.Md5Hash(str);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>A stable 32-bit hash of the text (FNV-1a over its UTF-16 units); it names the cached pictures.</summary>
    public static int GetHashCode(string? str)
    {
        unchecked
        {
            uint h = 2166136261u;
            if (str is not null)
            {
                foreach (char c in str)
                {
                    h = (h ^ (c & 0xFFu)) * 16777619u;
                    h = (h ^ (uint)(c >> 8)) * 16777619u;
                }
            }
            return (int)h;
        }
    }

    // ---- transforms and placement ---------------------------------------------------------

    /// <summary>Depth-first search by name: the parent itself first, then each child's subtree in index order.</summary>
    public static Transform? FindTransform(Transform? parent, string name)
    {
        if (parent is null || !parent) return null;
        if (string.Equals(parent.SceneObject.Name, name, StringComparison.Ordinal)) return parent;
        return GameBase.GameTools.GameTools.FindChild(parent, name);
    }

    public static void SetTransformParent(Transform trans, Transform? parent)
    {
        trans.SetParent(parent);
        trans.LocalPosition = Vector3.Zero;
        trans.LocalRotation = Quaternion.Identity;
        trans.LocalScale = Vector3.One;
    }

    public static void SetTransformParentKeepScale(Transform trans, Transform? parent)
    {
        trans.SetParent(parent);
        trans.LocalPosition = Vector3.Zero;
        trans.LocalRotation = Quaternion.Identity;
    }

    public static void SetPosition(SceneObject go, float x, float y, float z) => go.Transform.Position = new Vector3(x, y, z);

    /// <summary>Places the transform on the canvas rectangle's plane under the main camera's screen point of <paramref name="pos"/>.</summary>
    public static void SetWorldToScreenPoint(Transform trans, Vector3 pos, RectTransform canvasRect)
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var screen = cam.WorldToScreenPoint(pos);
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(canvasRect, new Vector2(screen.X, screen.Y), null, out var world))
        {
            trans.Position = world;
        }
    }

    public static void SetWorldToAnchoredPosition(RectTransform rect, Vector3 pos, RectTransform canvasRect)
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var v = cam.WorldToViewportPoint(pos);
        var s = canvasRect.Rect.Size;
        rect.AnchoredPosition = new Vector2(v.X * s.X - s.X * 0.5f, v.Y * s.Y - s.Y * 0.5f);
    }

    /// <summary>Turns towards the horizontal direction (x, 0, z); true while it still has to turn.</summary>
    public static bool LerpRotate(Transform trans, float x, float z, float time)
    {
        var dir = new Vector3(x, 0f, z);
        if (dir.Length() < 0.001f) return false;
        var target = Mathx.LookRotation(dir, Vector3.UnitY);
        var now = Quaternion.Lerp(trans.Rotation, target, Mathx.Clamp01(time));
        trans.Rotation = now;
        return !Mathx.Approximately(now, target);
    }

    /// <summary>The corners of a navigation path from start to end over all areas, or null when none can be computed.</summary>
    public static Vector3[]? GetNavMeshPathPoints(Vector3 start, Vector3 end)
    {
        var path = new NavMeshPath();
        return NavMesh.CalculatePath(start, end, NavMesh.AllAreas, path) ? path.Corners : null;
    }

    // ---- appearance -----------------------------------------------------------------------

    public static void UICrossFadeAlpha(SceneObject go, float alpha, float duration)
    {
        foreach (var g in go.GetComponentsInChildren<Graphic>(true))
        {
            if (duration > 0f)
            {
                g.CrossFadeAlpha(alpha, duration, true);
            }
            else
            {
                var c = g.Color;
                c.a = alpha;
                g.Color = c;
            }
        }
    }

    public static void UICrossFadeColor(SceneObject go, Color color, float duration)
    {
        foreach (var g in go.GetComponentsInChildren<Graphic>(true))
        {
            if (duration > 0f) g.CrossFadeColor(color, duration, true, true);
            else g.Color = color;
        }
    }

    public static void SetColor(SceneObject go, Color color)
    {
        var block = new MaterialPropertyBlock();
        foreach (var smr in go.GetComponentsInChildren<SkinnedMeshRenderer>(false))
        {
            smr.GetPropertyBlock(block);
            block.SetColor(s_colorId, color);
            smr.SetPropertyBlock(block);
        }
    }

    public static void DisableCulling(SceneObject go)
    {
        foreach (var smr in go.GetComponentsInChildren<SkinnedMeshRenderer>(false))
        {
            smr.LocalBounds = new Bounds(Vector3.Zero, new Vector3(30f, 30f, 30f));
        }
    }

    public static void SetRenderParam(SceneObject go, string? shaderName, bool receiveShadows, ShadowCastingMode shadowCastingMode)
    {
        var shader = shaderName is null ? null : Shader.Find(shaderName);
        foreach (var smr in go.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            smr.ReceiveShadows = receiveShadows;
            smr.ShadowCastingMode = shadowCastingMode;
            if (shaderName is null) continue;
            foreach (var mat in smr.Materials)
            {
                if (mat is not null) mat.Shader = shader;
            }
        }
    }

    // ---- layers and movement --------------------------------------------------------------

    public static void Init() => InitLayer();

    private static void InitLayer()
    {
        DefaultLayer = Layers.NameToLayer("Default");
        HideLayer = Layers.NameToLayer("Hide");
        ObstacleLayer = 1 << (Layers.NameToLayer("Obstacle") & 31);
        TerrainRaycastLayer = (1 << (Layers.NameToLayer("Floor") & 31)) | (1 << (Layers.NameToLayer("Terrain") & 31));
    }

    public static void SetLayer(SceneObject go, string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        foreach (var r in go.GetComponentsInChildren<Renderer>(false))
        {
            r.SceneObject.Layer = layer;
        }
    }

    public static void ShowGameObject(SceneObject? go) => PutOnLayer(go, DefaultLayer);

    public static void HideGameObject(SceneObject? go) => PutOnLayer(go, HideLayer);

    private static void PutOnLayer(SceneObject? go, int layer)
    {
        if (go is null || !go) return;
        go.Layer = layer;
        foreach (var r in go.GetComponentsInChildren<Renderer>(true))
        {
            r.SceneObject.Layer = layer;
        }
    }

    public static void SetActive(SceneObject? go, bool active)
    {
        if (go is not null && go && go.ActiveInHierarchy != active) go.SetActive(active);
    }

    /// <summary>Ground height under (x, z) on the terrain layers; 0 when nothing is hit.</summary>
    public static float GetWorldHeight(float x, float z)
    {
        if (Physics.Raycast(new Vector3(x, 10000f, z), -Vector3.UnitY, out var hit, 10000f, TerrainRaycastLayer)) return hit.Point.Y;
        return 0f;
    }

    /// <summary>A move direction that slides along an obstacle in the way, on the side of the requested move.</summary>
    public static Vector3 CalcValidMoveDir(float x, float z, float radius, Vector3 moveDir, float distance)
    {
        if (!Physics.SphereCast(new Vector3(x, 0.1f, z), radius, moveDir, out var hit, distance, ObstacleLayer)) return moveDir;
        var d = Vector3.Transform(hit.Normal, Mathx.Euler(0f, 90f, 0f));
        if (Vector3.Dot(moveDir, d) < 0.001f) return Vector3.Transform(hit.Normal, Mathx.Euler(0f, -90f, 0f));
        return d;
    }

    /// <summary>The end of a move along <paramref name="moveDir"/> (a unit vector) stopped short of obstacles.</summary>
    public static Vector3 CalcCollision(Vector3 origin, float radius, Vector3 moveDir, float distance)
    {
        if (Physics.SphereCast(origin, radius, moveDir, out var hit, distance, ObstacleLayer))
        {
            if (hit.Distance <= radius) return origin;
            distance = hit.Distance - radius;
        }
        return origin + moveDir * distance;
    }

    // ---- raycasts -------------------------------------------------------------------------

    /// <summary>The front-most UI object under the first touch (the screen origin with no touch), or null.</summary>
    public static SceneObject? ReycastUI()
    {
        var system = EventSystem.Current;
        var data = new PointerEventData(system);
        if (Input.TouchCount > 0) data.position = Input.GetTouch(0).Position;
        if (system is null) return null;
        system.RaycastAll(data, raycastResults);
        return raycastResults.Count > 0 ? raycastResults[0].gameObject : null;
    }

    private static bool PointerOverUI() => EventSystem.Current is { } es && es.IsPointerOverGameObject();

    /// <summary>The object hit by a touch that began this frame, or null.</summary>
    public static SceneObject? RaycastGo()
    {
        if (PointerOverUI()) return null;
        var cam = Camera.Main;
        if (cam is null) return null;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase != TouchPhase.Began) continue;
            if (Physics.Raycast(cam.ScreenPointToRay(new Vector3(t.Position, 0f)), out var hit) && hit.Collider is { } c && c)
            {
                return c.SceneObject;
            }
        }
        return null;
    }

    /// <summary>The hit record of a touch that began this frame, or the empty record.</summary>
    public static RaycastHit RaycastHit()
    {
        if (PointerOverUI() || ReycastUI() is not null) return default;
        var cam = Camera.Main;
        if (cam is null) return default;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Phase != TouchPhase.Began) continue;
            if (Physics.Raycast(cam.ScreenPointToRay(new Vector3(t.Position, 0f)), out var hit)) return hit;
        }
        return default;
    }

    public static RaycastHit GetRaycastHit(Vector3 position)
    {
        var cam = Camera.Main;
        if (cam is null) return default;
        return Physics.Raycast(cam.ScreenPointToRay(position), out var hit) ? hit : default;
    }

    /// <summary>Every hit along the main camera's ray through the screen position, in the physics order.</summary>
    public static RaycastHit[] GetRaycastHits(Vector3 position)
    {
        var cam = Camera.Main;
        if (cam is null) return Array.Empty<RaycastHit>();
        return Physics.RaycastAll(cam.ScreenPointToRay(position));
    }

    // ---- components and pictures ----------------------------------------------------------

    public static Component[]? GetComponentsInChildren(SceneObject go, string typeName, bool includeInactive = false)
    {
        var type = FindType(typeName);
        if (type is null)
        {
            Log.Error(string.Format("GetComponentsInChildren Type={0} not find!", typeName));
            return null;
        }
        return go.GetComponentsInChildren(type, includeInactive);
    }

    /// <summary>The component type of that full name: the system's own classes first, then the core library, then every loaded module.</summary>
    public static Type? FindType(string? qualifiedTypeName)
    {
        if (string.IsNullOrEmpty(qualifiedTypeName)) return null;
        var type = typeof(VendiUtil).Assembly.GetType(qualifiedTypeName) ?? typeof(object).Assembly.GetType(qualifiedTypeName);
        if (type is not null) return type;
        foreach (Assembly asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = asm.GetType(qualifiedTypeName);
            if (type is not null) return type;
        }
        return null;
    }

    /// <summary>The cache file of a URL in the persistent folder; null (logged) when a link there leads out of the app's storage.</summary>
    private static string? CachePath(string url) =>
        StorageRoots.ConfineWrite(Path.Combine(Application.PersistentDataPath, GetHashCode(url).ToString(System.Globalization.CultureInfo.InvariantCulture)), "VendiUtil");

    public static Texture2D? LoadURLTexture2D(string url)
    {
        try
        {
            var file = CachePath(url);
            if (file == null || !File.Exists(file)) return null;
            var tex = new Texture2D(132, 132);
            return tex.LoadImage(File.ReadAllBytes(file)) ? tex : null;
        }
        catch (Exception ex)
        {
            Log.Error("VendiUtil.LoadURLTexture2D " + ex.Message);
            return null;
        }
    }

    public static void SaveURLTexture2D(string url, Texture2D texture)
    {
        try
        {
            var file = CachePath(url);
            if (file == null) return;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, texture.EncodeToPNG());
        }
        catch (Exception ex)
        {
            Log.Error("VendiUtil.SaveURLTexture2D " + ex.Message);
        }
    }
}
