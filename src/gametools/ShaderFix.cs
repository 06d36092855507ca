using Engine;

namespace Common.Util;

/// <summary>Placeholder kept on templates; it does nothing.</summary>
public class ShaderFix : Behaviour
{
    protected override void Start()
    {
    }
}
