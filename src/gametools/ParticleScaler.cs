using Engine;

namespace GameBase.GameTools;

/// <summary>Particle scale setting kept on templates; it only records the scale when started.</summary>
public class ParticleScaler : Behaviour
{
    public float particleScale = 1f;
    public bool alsoScaleGameobject = true;
    public float prevScale;

    protected override void Start() => prevScale = particleScale;
}
