using Engine;

namespace QuendaCommon;

/// <summary>Deactivates its object once <see cref="fLife"/> seconds of real time have passed.</summary>
public class AutoDisappear : Behaviour
{
    public float fLife;
    public float fTimer;

    protected override void Start() => fTimer = Time.RealtimeSinceStartup;

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup > fTimer + fLife)
        {
            SceneObject.SetActive(false);
            Enabled = false;
        }
    }

    /// <summary>Stops the countdown; it restarts from now when the behaviour is enabled again.</summary>
    public void Rest()
    {
        fTimer = Time.RealtimeSinceStartup;
        Enabled = false;
    }
}
