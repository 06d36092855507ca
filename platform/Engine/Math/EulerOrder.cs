namespace Engine;

/// <summary>Order in which Euler rotations are applied, first axis first (the engine's own order is <see cref="ZXY"/>).</summary>
public enum EulerOrder
{
    XYZ = 0,
    XZY = 1,
    YZX = 2,
    YXZ = 3,
    ZXY = 4,
    ZYX = 5,
}
