namespace Engine;

/// <summary>Keys and mouse buttons. Printable keys carry their ASCII code.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Mouse0 = 323, Mouse1, Mouse2, Mouse3, Mouse4, Mouse5, Mouse6,
}

/// <summary>Stage of a touch in its life.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen during one frame; positions in screen pixels, origin bottom-left.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1)
{
    /// <summary>Seconds since the last change of this touch (the frame delta).</summary>
    public float DeltaTime { get; init; }
}

/// <summary>Gyroscope readings the host may feed (zero on the desktop).</summary>
public sealed class Gyroscope
{
    public bool Enabled { get; set; }
    public System.Numerics.Quaternion Attitude { get; set; } = System.Numerics.Quaternion.Identity;
    public System.Numerics.Vector3 RotationRate { get; set; }
    /// <summary>Rotation rate with the sensor's drift removed (radians per second).</summary>
    public System.Numerics.Vector3 RotationRateUnbiased { get; set; }
    public System.Numerics.Vector3 Gravity { get; set; } = new(0, -1, 0);
    public System.Numerics.Vector3 UserAcceleration { get; set; }
}
