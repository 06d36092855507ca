using Engine;

namespace GameBase.GameTools;

/// <summary>Marker behaviour for a camera view; it holds nothing.</summary>
public class CameraView : Behaviour
{
}
