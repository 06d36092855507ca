using System.Numerics;
using Engine;
using Engine.Lua;

namespace LuvoTool;

/// <summary>
/// Operations that scripts call: the state of a legacy animation's clip, copying scene objects under a
/// parent with a local position and scale, a binding check, and table ids. A copy keeps local coordinates
/// (it is parented without keeping its world position); a missing or destroyed source gives null and
/// copies nothing.
/// </summary>
public class LuaAPI
{
    public static int GetLuaTableGID(LuaTableRef tb) => LuaTableEx.GetGID(tb);

    /// <summary>The state of the clip named <paramref name="strName"/> in the legacy animation, or null.</summary>
    public static AnimationState? GetAnimationState(Engine.Animation? anim, string strName)
    {
        if (anim == null)
        {
            Log.Error("LuaAPI.GetAnimationState error anim == null");
            return null;
        }
        return anim[strName];
    }

    /// <summary>Shows developers that the binding reaches native code.</summary>
    public static void TestDIN() => Log.Error("TestDIN ==== slslsl");

    public static SceneObject? Instantiate(SceneObject go, Transform? parent, Vector3 pos, Vector3 scl)
    {
        if (go == null) return null;
        var copy = EngineObject.Instantiate(go, parent, false);
        Place(copy.Transform, pos, scl);
        return copy;
    }

    public static SceneObject? Instantiate(SceneObject go, Transform? parent) => Instantiate(go, parent, Vector3.Zero, Vector3.One);

    public static SceneObject? Instantiate(SceneObject go, SceneObject goParent) => Instantiate(go, goParent.Transform, Vector3.Zero, Vector3.One);

    public static SceneObject? Instantiate(SceneObject go) => Instantiate(go, (Transform?)null, Vector3.Zero, Vector3.One);

    /// <summary>Copies the component's scene object; answers the copy's matching component. The type only tells scripts' overloads apart.</summary>
    public static Component? Instantiate(Component component, Transform? parent, Vector3 position, Vector3 scale, Type type)
    {
        if (component == null) return null;
        var copy = EngineObject.Instantiate(component, parent, false);
        Place(copy.Transform, position, scale);
        return copy;
    }

    public static Component? Instantiate(Component component, Type type) => Instantiate(component, null, Vector3.Zero, Vector3.One, type);

    public static Component? Instantiate(Component component, Transform? parent, Type type) => Instantiate(component, parent, Vector3.Zero, Vector3.One, type);

    public static T? Instantiate<T>(T component, Transform? parent, Vector3 position, Vector3 scale) where T : Component =>
        Instantiate(component, parent, position, scale, typeof(T)) as T;

    public static T? Instantiate<T>(T component, Transform? parent) where T : Component => Instantiate(component, parent, Vector3.Zero, Vector3.One);

    public static T? Instantiate<T>(T component) where T : Component => Instantiate(component, null, Vector3.Zero, Vector3.One);

    private static void Place(Transform t, Vector3 position, Vector3 scale)
    {
        t.LocalPosition = position;
        t.LocalScale = scale;
    }
}
