using System.Numerics;

namespace Engine;

/// <summary>
/// A physics body: the colliders on its object and below it move with it, and it makes trigger
/// events possible (a pair needs a body on at least one side). The simulation is the least one: a
/// body that is not kinematic moves by its velocity each physics step, and gravity adds to the
/// velocity when <see cref="UseGravity"/> is set; there is no collision response. A body that is
/// only there for triggers should be kinematic.
/// </summary>
public sealed class Rigidbody : Component
{
    internal int Slot = -1;

    [SerializeField] private bool m_IsKinematic;
    [SerializeField] private bool m_UseGravity = true;
    [SerializeField] private float m_Mass = 1f;

    /// <summary>Kinematic bodies are moved by their transform only.</summary>
    public bool IsKinematic
    {
        get => m_IsKinematic;
        set => m_IsKinematic = value;
    }

    public bool UseGravity
    {
        get => m_UseGravity;
        set => m_UseGravity = value;
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    public float Mass
    {
        get => m_Mass;
        set => m_Mass = value;
    }

    /// <summary>World position of the body (its transform's).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void AddForce(Vector3 force)
    {
        if (!IsKinematic && Mass > 0f) Velocity += force / Mass * Time.FixedDeltaTime;
    }

    protected override void Awake() => PhysicsWorld.Require().AddBody(this);

    protected override void OnDestroy() => PhysicsWorld.Existing?.RemoveBody(this);

    internal void Integrate(float dt)
    {
        if (IsKinematic || !SceneObject.ActiveInHierarchy) return;
        if (UseGravity) Velocity += Physics.Gravity * dt;
        if (Velocity != Vector3.Zero) Transform.Position += Velocity * dt;
    }
}
