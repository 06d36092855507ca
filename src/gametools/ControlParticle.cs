using Engine;

namespace GameBase.GameTools;

/// <summary>Forces the render queue of its renderer's shared material (for every object sharing it).</summary>
public class ControlParticle : Behaviour
{
    public int renderQueue = 30000;
    public bool runOnlyOnce;
    [NonSerialized] public Renderer? rd;

    protected override void Start()
    {
        rd = GetComponent<Renderer>();
        Step();
    }

    protected override void Update() => Step();

    private void Step()
    {
        if (rd is not null && rd && rd.SharedMaterial is { } mat) mat.RenderQueue = renderQueue;
        if (runOnlyOnce && Application.IsPlaying) Enabled = false;
    }
}
