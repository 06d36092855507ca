/*
 * Fixes the spring's axis at 1, so the inherited step changes y alone; the axis setter stores a
 * number the getter ignores.
 */
using System.Numerics;
using Engine;

namespace GameKit.TaviKit;

/// <summary>A spring on y only.</summary>
public class UISpringPositionY : UISpringPositionAxis
{
    public override int axis { get => 1; set => m_iAxis = value; }

    public static UISpringPositionY? Begin(SceneObject go, Vector3 pos, float strength) => Begin<UISpringPositionY>(go, pos, strength);
}
