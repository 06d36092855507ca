using Engine;

namespace QuendaCommon;

/// <summary>Destroys its object once <see cref="fLife"/> seconds of real time have passed since it started.</summary>
public class AutoDestroy : Behaviour
{
    public float fLife;
    public float fTimer;

    protected override void Start() => fTimer = Time.RealtimeSinceStartup;

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup > fTimer + fLife) Destroy(SceneObject);
    }
}
