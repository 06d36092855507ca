using Engine;

namespace E3DChain;

/// <summary>Names the two ends of a chain effect.</summary>
public class ChainEffectRoot : Behaviour
{
    public Transform? ChainFrom;
    public Transform? ChainTo;
}
