/*
 * Fixes the spring's axis at 0, so the inherited step changes x alone; the axis setter stores a
 * number the getter ignores.
 */
using System.Numerics;
using Engine;

namespace GameKit.TaviKit;

/// <summary>A spring on x only.</summary>
public class UISpringPositionX : UISpringPositionAxis
{
    public override int axis { get => 0; set => m_iAxis = value; }

    public static UISpringPositionX? Begin(SceneObject go, Vector3 pos, float strength) => Begin<UISpringPositionX>(go, pos, strength);
}
