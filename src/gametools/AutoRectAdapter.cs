using Engine;

namespace GameBase;

/// <summary>Scales its object up on screens wider than the design aspect.</summary>
public class AutoRectAdapter : Behaviour
{
    public int iDesignWidth = 1560;
    public int iDesignHeight = 720;

    protected override void Start()
    {
        float a = (float)Screen.Width / Screen.Height;
        float d = (float)iDesignWidth / iDesignHeight;
        if (a > d) Transform.LocalScale *= a / d;
    }
}
