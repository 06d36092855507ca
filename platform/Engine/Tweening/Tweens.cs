using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// The tween library: factories for tweens of transforms, UI rectangles, graphics, canvas groups,
/// materials and plain values, sequences, and the global controls (kill by target or id, clear).
/// </summary>
/// <remarks>
/// Every tween made here is registered with the library and plays on its own from the next frame:
/// a persistent object "[Tweens]" carries the behaviour that advances all of them in the regular
/// per-frame update, in the order they were made. A tween whose target engine object is destroyed
/// is dropped without callbacks. Main thread only.
/// </remarks>
public static class Tweens
{
    /// <summary>Name of the persistent object that runs the library.</summary>
    public const string DriverObjectName = "[Tweens]";

    private static readonly List<Tween> s_running = new();
    private static TweenDriver? s_driver;
    private static EngineLoop? s_loop;
    private static bool s_stepping;

    /// <summary>Ease given to new tweens; null is the straight line.</summary>
    public static TweenEaseFunction? DefaultEase { get; set; }

    /// <summary>Tweens that are alive and owned by the library (not those inside sequences).</summary>
    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var t in s_running)
            {
                if (!t.Killed) n++;
            }
            return n;
        }
    }

    // ---- plain values ---------------------------------------------------------------------

    public static ValueTween Value(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new ValueTween(() => new Vector4(getter(), 0f, 0f, 0f), v => setter(v.X), new Vector4(end, 0f, 0f, 0f), duration, 1, null));

    /// <summary>An integer value: the written value is the interpolation rounded to the nearest whole number.</summary>
    public static ValueTween Value(Func<int> getter, Action<int> setter, int end, float duration) =>
        Register(new ValueTween(() => new Vector4(getter(), 0f, 0f, 0f), v => setter(Mathx.RoundToInt(v.X)), new Vector4(end, 0f, 0f, 0f), duration, 1, null));

    public static ValueTween Value(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new ValueTween(() => new Vector4(getter(), 0f, 0f), v => setter(new Vector2(v.X, v.Y)), new Vector4(end, 0f, 0f), duration, 2, null));

    public static ValueTween Value(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new ValueTween(() => new Vector4(getter(), 0f), v => setter(new Vector3(v.X, v.Y, v.Z)), new Vector4(end, 0f), duration, 3, null));

    public static ValueTween Value(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Register(new ValueTween(getter, setter, end, duration, 4, null));

    public static ValueTween Value(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new ValueTween(() => getter(), v => setter(v), end, duration, 4, null));

    // ---- transforms -----------------------------------------------------------------------

    public static ValueTween LocalPosition(Transform transform, Vector3 end, float duration, bool snapping = false) =>
        Vector3Of(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetSnapping(snapping);

    public static ValueTween Position(Transform transform, Vector3 end, float duration, bool snapping = false) =>
        Vector3Of(transform, () => transform.Position, v => transform.Position = v, end, duration).SetSnapping(snapping);

    /// <summary>One axis (0 x, 1 y, 2 z) of the local position.</summary>
    public static ValueTween LocalPositionAxis(Transform transform, int axis, float end, float duration, bool snapping = false) =>
        AxisOf(transform, axis, () => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetSnapping(snapping);

    public static ValueTween LocalScale(Transform transform, Vector3 end, float duration) =>
        Vector3Of(transform, () => transform.LocalScale, v => transform.LocalScale = v, end, duration);

    /// <summary>One axis (0 x, 1 y, 2 z) of the local scale.</summary>
    public static ValueTween LocalScaleAxis(Transform transform, int axis, float end, float duration) =>
        AxisOf(transform, axis, () => transform.LocalScale, v => transform.LocalScale = v, end, duration);

    /// <summary>The world rotation to Euler angles (degrees).</summary>
    public static RotationTween Rotation(Transform transform, Vector3 endEuler, float duration, RotationPath path = RotationPath.Shortest) =>
        Register(new RotationTween(Require(transform), endEuler, duration, path, local: false));

    /// <summary>The local rotation to Euler angles (degrees).</summary>
    public static RotationTween LocalRotation(Transform transform, Vector3 endEuler, float duration, RotationPath path = RotationPath.Shortest) =>
        Register(new RotationTween(Require(transform), endEuler, duration, path, local: true));

    /// <summary>Shakes the local position, scale or rotation; <paramref name="randomness"/> in degrees (0..180).</summary>
    public static ShakeTween Shake(Transform transform, ShakeKind kind, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snapping = false) =>
        Register(new ShakeTween(Require(transform), kind, duration, strength, vibrato, randomness, fadeOut, snapping));

    /// <summary>Swings the local position, scale or rotation along <paramref name="punch"/> and back; <paramref name="elasticity"/> 0..1 scales the back swings.</summary>
    public static ShakeTween Punch(Transform transform, ShakeKind kind, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Register(new ShakeTween(Require(transform), kind, duration, punch, vibrato, elasticity));

    // ---- UI -------------------------------------------------------------------------------

    public static ValueTween AnchoredPosition(RectTransform rect, Vector2 end, float duration, bool snapping = false)
    {
        Require(rect);
        return Register(new ValueTween(() => new Vector4(rect.AnchoredPosition, 0f, 0f), v => rect.AnchoredPosition = new Vector2(v.X, v.Y), new Vector4(end, 0f, 0f), duration, 2, rect)).SetSnapping(snapping);
    }

    /// <summary>One axis (0 x, 1 y) of the anchored position.</summary>
    public static ValueTween AnchoredPositionAxis(RectTransform rect, int axis, float end, float duration, bool snapping = false)
    {
        Require(rect);
        int a = Math.Clamp(axis, 0, 1);
        return Register(new ValueTween(
            () => new Vector4(rect.AnchoredPosition.Get(a), 0f, 0f, 0f),
            v => rect.AnchoredPosition = rect.AnchoredPosition.With(a, v.X),
            new Vector4(end, 0f, 0f, 0f), duration, 1, rect)).SetSnapping(snapping);
    }

    public static ValueTween SizeDelta(RectTransform rect, Vector2 end, float duration, bool snapping = false)
    {
        Require(rect);
        return Register(new ValueTween(() => new Vector4(rect.SizeDelta, 0f, 0f), v => rect.SizeDelta = new Vector2(v.X, v.Y), new Vector4(end, 0f, 0f), duration, 2, rect)).SetSnapping(snapping);
    }

    /// <summary>The alpha of a UI graphic's colour.</summary>
    public static ValueTween Alpha(Graphic graphic, float end, float duration)
    {
        Require(graphic);
        return Register(new ValueTween(
            () => new Vector4(graphic.Color.a, 0f, 0f, 0f),
            v =>
            {
                var c = graphic.Color;
                c.a = v.X;
                graphic.Color = c;
            },
            new Vector4(end, 0f, 0f, 0f), duration, 1, graphic));
    }

    /// <summary>A UI graphic's colour.</summary>
    public static ValueTween GraphicColor(Graphic graphic, Color end, float duration)
    {
        Require(graphic);
        return Register(new ValueTween(() => graphic.Color, v => graphic.Color = v, end, duration, 4, graphic));
    }

    /// <summary>The alpha of a canvas group.</summary>
    public static ValueTween Alpha(CanvasGroup group, float end, float duration)
    {
        Require(group);
        return Register(new ValueTween(() => new Vector4(group.Alpha, 0f, 0f, 0f), v => group.Alpha = v.X, new Vector4(end, 0f, 0f, 0f), duration, 1, group));
    }

    // ---- materials ------------------------------------------------------------------------

    /// <summary>A colour property of a material ("_Color", the main colour, by default).</summary>
    public static ValueTween MaterialColor(Material material, Color end, float duration, string property = "_Color")
    {
        Require(material);
        int id = Shader.PropertyToID(property);
        return Register(new ValueTween(() => material.GetColor(id), v => material.SetColor(id, v), end, duration, 4, material));
    }

    /// <summary>A float property of a material.</summary>
    public static ValueTween MaterialFloat(Material material, string property, float end, float duration)
    {
        Require(material);
        int id = Shader.PropertyToID(property);
        return Register(new ValueTween(() => new Vector4(material.GetFloat(id), 0f, 0f, 0f), v => material.SetFloat(id, v.X), new Vector4(end, 0f, 0f, 0f), duration, 1, material));
    }

    // ---- sequences ------------------------------------------------------------------------

    /// <summary>A new empty sequence, registered and playing (it completes at once unless something is appended this frame).</summary>
    public static TweenSequence Sequence() => Register(new TweenSequence());

    // ---- global control -------------------------------------------------------------------

    /// <summary>Kills every tween and sequence whose id or whose target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public static int Kill(object? idOrTarget, bool complete = false) =>
        idOrTarget is null ? 0 : KillWhere(t => IdEquals(t.Id, idOrTarget) || TargetEquals(t.Target, idOrTarget), complete);

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTarget(object? target, bool complete = false) =>
        target is null ? 0 : KillWhere(t => TargetEquals(t.Target, target), complete);

    /// <summary>Kills every tween whose id is <paramref name="id"/>; returns how many.</summary>
    public static int KillId(object? id, bool complete = false) =>
        id is null ? 0 : KillWhere(t => IdEquals(t.Id, id), complete);

    /// <summary>Kills every tween; returns how many.</summary>
    public static int KillAll(bool complete = false) => KillWhere(static _ => true, complete);

    /// <summary>Kills every tween without callbacks; with <paramref name="reset"/> the settings go back to their defaults and the runner object is removed.</summary>
    public static void Clear(bool reset = false)
    {
        foreach (var t in s_running) t.Kill();
        if (!s_stepping) s_running.Clear();
        if (!reset) return;
        DefaultEase = null;
        var driver = s_driver;
        s_driver = null;
        if (driver is not null && driver.IsAlive && EngineLoop.Current is not null) EngineObject.Destroy(driver.SceneObject);
    }

    /// <summary>Ids match by value; numbers match across their types (a Lua integer and float of the same value).</summary>
    public static bool IdEquals(object? a, object? b)
    {
        if (a is null || b is null) return false;
        if (Equals(a, b)) return true;
        if (IsNumber(a) && IsNumber(b)) return Convert.ToDouble(a) == Convert.ToDouble(b);
        return false;
    }

    // ---- the runner -----------------------------------------------------------------------

    internal static T Register<T>(T tween) where T : Tween
    {
        EnsureDriver();
        s_running.Add(tween);
        return tween;
    }

    /// <summary>Takes a tween out of the library's list (it now belongs to a sequence).</summary>
    internal static void Detach(Tween tween)
    {
        int i = s_running.IndexOf(tween);
        if (i < 0) return;
        if (s_stepping) s_running[i] = DetachedMark.Instance;
        else s_running.RemoveAt(i);
    }

    internal static void Step(TweenDriver driver)
    {
        // A runner that was replaced (and waits for its destruction at the end of the frame) stays idle.
        if (s_stepping || !ReferenceEquals(driver, s_driver)) return;
        s_stepping = true;
        try
        {
            float scaled = Time.DeltaTime;
            float unscaled = Time.UnscaledDeltaTime;
            int n = s_running.Count;
            for (int i = 0; i < n; i++)
            {
                var t = s_running[i];
                if (t.Killed) continue;
                try
                {
                    t.Advance(t.UnscaledTime ? unscaled : scaled);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    t.Kill();
                }
            }
        }
        finally
        {
            s_stepping = false;
            s_running.RemoveAll(static t => t.Killed);
        }
    }

    internal static void DriverGone(TweenDriver driver)
    {
        if (!ReferenceEquals(driver, s_driver)) return;
        // Nothing advances the tweens any more (the engine run ended or someone removed the runner).
        s_driver = null;
        foreach (var t in s_running) t.Kill();
        if (!s_stepping) s_running.Clear();
    }

    private static void EnsureDriver()
    {
        var loop = EngineLoop.Current;
        if (loop is null) return;
        if (!ReferenceEquals(loop, s_loop))
        {
            // A new engine run: tweens of the previous one are gone with their objects.
            s_loop = loop;
            s_driver = null;
            s_running.Clear();
        }
        if (s_driver is not null && s_driver.IsAlive) return;
        var go = new SceneObject(DriverObjectName);
        EngineObject.DontDestroyOnLoad(go);
        s_driver = go.AddComponent<TweenDriver>();
    }

    private static int KillWhere(Func<Tween, bool> match, bool complete)
    {
        var hits = new List<Tween>();
        foreach (var t in s_running)
        {
            if (!t.Killed && match(t)) hits.Add(t);
        }
        foreach (var t in hits) t.Kill(complete);
        return hits.Count;
    }

    private static bool TargetEquals(object? target, object other)
    {
        if (target is null) return false;
        if (target is EngineObject a && other is EngineObject b) return a == b;
        return ReferenceEquals(target, other);
    }

    private static bool IsNumber(object o) => o is sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal;

    private static ValueTween Vector3Of(Transform transform, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
    {
        Require(transform);
        return Register(new ValueTween(() => new Vector4(get(), 0f), v => set(new Vector3(v.X, v.Y, v.Z)), new Vector4(end, 0f), duration, 3, transform));
    }

    private static ValueTween AxisOf(Transform transform, int axis, Func<Vector3> get, Action<Vector3> set, float end, float duration)
    {
        Require(transform);
        int a = Math.Clamp(axis, 0, 2);
        return Register(new ValueTween(
            () => new Vector4(Component(get(), a), 0f, 0f, 0f),
            v => set(WithComponent(get(), a, v.X)),
            new Vector4(end, 0f, 0f, 0f), duration, 1, transform));
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    private static T Require<T>(T? target) where T : EngineObject =>
        target is not null && target.IsAlive ? target : throw new ArgumentNullException(nameof(target), "The tween's target is missing or destroyed.");

    /// <summary>Placeholder for a tween taken into a sequence while the list is being walked.</summary>
    private sealed class DetachedMark : Tween
    {
        public static readonly DetachedMark Instance = new();

        private DetachedMark()
            : base(0f, null)
        {
            Kill();
        }

        protected override void Begin()
        {
        }

        protected override void Render(float eased, int increments)
        {
        }
    }
}
