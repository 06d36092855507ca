namespace GameKit;

/// <summary>Order in which a transform's Euler rotations are applied, first axis first.</summary>
public enum RotationOrder
{
    OrderXYZ = 0,
    OrderXZY = 1,
    OrderYZX = 2,
    OrderYXZ = 3,
    OrderZXY = 4,
    OrderZYX = 5,
}
