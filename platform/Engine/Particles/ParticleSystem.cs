using System.Numerics;

namespace Engine;

/// <summary>
/// A CPU particle system. Once played it waits <see cref="StartDelay"/> seconds, then emits for
/// <see cref="Duration"/> seconds (again and again with <see cref="Loop"/>): <see cref="RateOverTime"/>
/// particles a second plus the <see cref="Bursts"/> of each cycle, from its emission shape. Each
/// particle lives <see cref="StartLifetime"/> seconds, flies at <see cref="StartSpeed"/> (pulled by
/// gravity times <see cref="GravityModifier"/>) and keeps its start size, rotation and colour
/// (faded by the colour-over-lifetime pair when that is on). The <see cref="ParticleSystemRenderer"/>
/// on the same object draws the particles as camera-facing quads.
/// <para>Simulation runs once a frame in the engine's animation stage (after Update, before
/// LateUpdate), on game time times <see cref="SimulationSpeed"/> (unscaled time with
/// <see cref="UseUnscaledTime"/>). Deactivating the object stops the system and clears its
/// particles; activating it plays it again when <see cref="PlayOnAwake"/> is set.</para>
/// <para>"With children" means this system and every particle system on the objects below it.</para>
/// <para>Angles of start rotations are radians; sizes are world units before scaling (see
/// <see cref="ScalingMode"/>).</para>
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>One live particle.</summary>
    public struct Particle
    {
        /// <summary>Position in the simulation space (local to the system, or world).</summary>
        public Vector3 Position;
        /// <summary>Units a second, in the simulation space.</summary>
        public Vector3 Velocity;
        public float StartLifetime;
        /// <summary>Seconds left; the particle dies at 0.</summary>
        public float RemainingLifetime;
        /// <summary>Size along x, y and z (a billboard uses x and y).</summary>
        public Vector3 StartSize;
        /// <summary>Rotation about x, y and z in radians (a billboard turns by z).</summary>
        public Vector3 Rotation;
        public Color StartColor;

        /// <summary>0 when born, 1 when it dies.</summary>
        public readonly float NormalizedAge => StartLifetime > 0f ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
    }

    private enum PlayState : byte { Stopped, Playing, Paused }

    private const float MinDuration = 0.05f;
    private const float SimulateStep = 1f / 64f;
    private static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    [SerializeField] private float duration = 5f;
    [SerializeField] private bool looping = true;
    [SerializeField] private float startDelay;
    [SerializeField] private float startLifetime = 5f;
    [SerializeField] private float startSpeed = 5f;
    [SerializeField] private float startSize = 1f;
    [SerializeField] private bool startSize3D;
    [SerializeField] private Vector3 startSizeXYZ = Vector3.One;
    [SerializeField] private bool startRotation3D;
    [SerializeField] private Vector3 startRotation;
    [SerializeField] private Color startColor = Color.white;
    [SerializeField] private float gravityModifier;
    [SerializeField] private ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    [SerializeField] private float simulationSpeed = 1f;
    [SerializeField] private ParticleSystemScalingMode scalingMode = ParticleSystemScalingMode.Local;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private int maxParticles = 1000;
    [SerializeField] private bool useUnscaledTime;
    [SerializeField] private int randomSeed;
    [SerializeField] private bool emissionEnabled = true;
    [SerializeField] private float rateOverTime = 10f;
    [SerializeField] private ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
    [SerializeField] private bool shapeEnabled = true;
    [SerializeField] private ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
    [SerializeField] private float shapeAngle = 25f;
    [SerializeField] private float shapeRadius = 1f;
    [SerializeField] private bool colorOverLifetimeEnabled;
    [SerializeField] private Color colorOverLifetimeStart = Color.white;
    [SerializeField] private Color colorOverLifetimeEnd = Color.white;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private PlayState _state = PlayState.Stopped;
    private bool _emitting;
    // Seconds since the last (re)start, the start delay included.
    private float _elapsed;
    private float _rateCarry;
    private Random _random = new(1);
    internal bool Tracked;

    // ---- settings (main) ------------------------------------------------------------------

    /// <summary>Length of one emission cycle in seconds (at least 0.05 when simulated).</summary>
    public float Duration { get => duration; set => duration = value; }

    /// <summary>Start a new cycle when one ends, for ever.</summary>
    public bool Loop { get => looping; set => looping = value; }

    /// <summary>Seconds between play and the first emission.</summary>
    public float StartDelay { get => startDelay; set => startDelay = value; }

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get => startLifetime; set => startLifetime = value; }

    /// <summary>Speed of new particles along their shape direction, units a second.</summary>
    public float StartSpeed { get => startSpeed; set => startSpeed = value; }

    /// <summary>Size of new particles (all axes) while <see cref="StartSize3D"/> is off.</summary>
    public float StartSize { get => startSize; set => startSize = value; }

    /// <summary>Use <see cref="StartSizeXYZ"/> per axis instead of <see cref="StartSize"/>.</summary>
    public bool StartSize3D { get => startSize3D; set => startSize3D = value; }

    public Vector3 StartSizeXYZ { get => startSizeXYZ; set => startSizeXYZ = value; }

    /// <summary>Use all three axes of <see cref="StartRotationXYZ"/>; otherwise only z turns the particle.</summary>
    public bool StartRotation3D { get => startRotation3D; set => startRotation3D = value; }

    /// <summary>Start rotation about z in radians (the z of <see cref="StartRotationXYZ"/>).</summary>
    public float StartRotation { get => startRotation.Z; set => startRotation.Z = value; }

    /// <summary>Start rotation about x, y and z in radians.</summary>
    public Vector3 StartRotationXYZ { get => startRotation; set => startRotation = value; }

    public float StartRotationX { get => startRotation.X; set => startRotation.X = value; }
    public float StartRotationY { get => startRotation.Y; set => startRotation.Y = value; }
    public float StartRotationZ { get => startRotation.Z; set => startRotation.Z = value; }

    public Color StartColor { get => startColor; set => startColor = value; }

    /// <summary>Multiplies the world's gravity (0, -9.81, 0).</summary>
    public float GravityModifier { get => gravityModifier; set => gravityModifier = value; }

    public ParticleSystemSimulationSpace SimulationSpace { get => simulationSpace; set => simulationSpace = value; }

    /// <summary>Multiplies the time the system advances by.</summary>
    public float SimulationSpeed { get => simulationSpeed; set => simulationSpeed = value; }

    public ParticleSystemScalingMode ScalingMode { get => scalingMode; set => scalingMode = value; }

    /// <summary>Play when the object becomes active.</summary>
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles { get => maxParticles; set => maxParticles = Math.Max(0, value); }

    public bool UseUnscaledTime { get => useUnscaledTime; set => useUnscaledTime = value; }

    /// <summary>Seed of each play's random numbers; 0 picks a new one every play.</summary>
    public int RandomSeed { get => randomSeed; set => randomSeed = value; }

    // ---- settings (emission, shape, colour over lifetime) -------------------------------

    public bool EmissionEnabled { get => emissionEnabled; set => emissionEnabled = value; }

    /// <summary>Particles a second while emitting.</summary>
    public float RateOverTime { get => rateOverTime; set => rateOverTime = value; }

    /// <summary>The bursts of each cycle (a copy).</summary>
    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])bursts.Clone();
        set => bursts = value is null ? Array.Empty<ParticleBurst>() : (ParticleBurst[])value.Clone();
    }

    public bool ShapeEnabled { get => shapeEnabled; set => shapeEnabled = value; }
    public ParticleSystemShapeType ShapeType { get => shapeType; set => shapeType = value; }

    /// <summary>Spread of a cone in degrees (0 flies straight along +z).</summary>
    public float ShapeAngle { get => shapeAngle; set => shapeAngle = value; }

    public float ShapeRadius { get => shapeRadius; set => shapeRadius = value; }

    /// <summary>Tint particles from <see cref="ColorOverLifetimeStart"/> at birth to <see cref="ColorOverLifetimeEnd"/> at death.</summary>
    public bool ColorOverLifetimeEnabled { get => colorOverLifetimeEnabled; set => colorOverLifetimeEnabled = value; }

    public Color ColorOverLifetimeStart { get => colorOverLifetimeStart; set => colorOverLifetimeStart = value; }
    public Color ColorOverLifetimeEnd { get => colorOverLifetimeEnd; set => colorOverLifetimeEnd = value; }

    // ---- state ----------------------------------------------------------------------------

    /// <summary>The renderer on the same object, or null.</summary>
    public ParticleSystemRenderer? Renderer => SceneObject.GetComponent<ParticleSystemRenderer>();

    public bool IsPlaying => _state == PlayState.Playing;
    public bool IsPaused => _state == PlayState.Paused;
    public bool IsStopped => _state == PlayState.Stopped;

    /// <summary>Playing and still inside its emission time (always, for a looping system past its delay).</summary>
    public bool IsEmitting => _state == PlayState.Playing && _emitting;

    public int ParticleCount => _count;

    /// <summary>Position in the current cycle, in seconds (0 during the start delay).</summary>
    public float Time
    {
        get
        {
            float t = MathF.Max(0f, _elapsed - startDelay);
            float d = CycleLength;
            return looping ? t % d : MathF.Min(t, d);
        }
    }

    private float CycleLength => MathF.Max(duration, MinDuration);

    /// <summary>A copy of the live particles (at most the array's length); returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        if (into is null) return 0;
        int n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of <paramref name="particles"/>.</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        if (particles is null) return;
        size = Math.Clamp(size, 0, particles.Length);
        EnsureCapacity(size);
        Array.Copy(particles, _particles, size);
        _count = size;
        ParticleSimulation.Track(this);
    }

    // ---- control --------------------------------------------------------------------------

    /// <summary>Starts a stopped system from the beginning (delay first) or resumes a paused one; a playing one goes on.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.PlaySelf();
    }

    /// <summary>Stops emitting; the particles out live on (<see cref="ParticleSystemStopBehavior.StopEmitting"/>) or vanish.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Family(withChildren))
        {
            ps._state = PlayState.Stopped;
            ps._emitting = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps._count = 0;
        }
    }

    /// <summary>Freezes the system and its particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            if (ps._state == PlayState.Playing || ps._count > 0) ps._state = PlayState.Paused;
        }
    }

    /// <summary>Removes every live particle; the play state stays.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps._count = 0;
    }

    /// <summary>
    /// Advances the system by <paramref name="t"/> seconds at once (from the beginning with
    /// <paramref name="restart"/>) and leaves it paused there.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var ps in Family(withChildren))
        {
            if (restart)
            {
                ps.Restart();
                ps._count = 0;
            }
            ps._state = PlayState.Playing;
            float left = float.IsFinite(t) ? MathF.Max(0f, t) : 0f;
            while (left > 0f)
            {
                float dt = MathF.Min(left, SimulateStep);
                ps.Advance(dt);
                left -= dt;
            }
            ps._state = PlayState.Paused;
            ParticleSimulation.Track(ps);
        }
    }

    /// <summary>
    /// True while the system (or, with children, one of them) emits, waits out its start delay, or
    /// has particles out. (<see cref="EngineObject.IsAlive"/> is the engine's not-destroyed test.)
    /// </summary>
    public bool IsSystemAlive(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            if (ps._count > 0) return true;
            if (ps._state != PlayState.Stopped && (ps._emitting || ps.looping)) return true;
        }
        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the play state.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var frame = EmissionFrame();
        for (int i = 0; i < count; i++) EmitOne(frame);
        ParticleSimulation.Track(this);
    }

    private IEnumerable<ParticleSystem> Family(bool withChildren)
    {
        if (!withChildren || Destroyed) return new[] { this };
        return SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
    }

    private void PlaySelf()
    {
        if (Destroyed) return;
        if (_state == PlayState.Playing) return;
        // A stopped system, or a paused one whose emission had already ended, starts again from the beginning.
        if (_state == PlayState.Stopped || !_emitting) Restart();
        _state = PlayState.Playing;
        ParticleSimulation.Track(this);
    }

    private void Restart()
    {
        _elapsed = 0f;
        _rateCarry = 0f;
        _emitting = true;
        _random = new Random(randomSeed != 0 ? randomSeed : GameRandom.Range(1, int.MaxValue));
    }

    // ---- life cycle -----------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (playOnAwake) PlaySelf();
        else if (_state != PlayState.Stopped || _count > 0) ParticleSimulation.Track(this);
    }

    protected override void OnDisable()
    {
        _state = PlayState.Stopped;
        _emitting = false;
        _count = 0;
    }

    // ---- simulation -----------------------------------------------------------------------

    /// <summary>One frame of the simulation stage; false once the system has nothing left to do.</summary>
    internal bool Step()
    {
        if (Destroyed) return false;
        if (_state == PlayState.Stopped && _count == 0) return false;
        if (!IsActiveAndEnabled) return true;
        float dt = (useUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime) * simulationSpeed;
        if (_state != PlayState.Paused && dt > 0f && float.IsFinite(dt)) Advance(dt);
        return _state != PlayState.Stopped || _count > 0;
    }

    private void Advance(float dt)
    {
        // Age and move the particles already out, then add this step's new ones at age 0.
        var pull = Gravity * gravityModifier * dt;
        bool worldPull = simulationSpace == ParticleSystemSimulationSpace.World;
        var localPull = worldPull || pull == Vector3.Zero ? pull : Vector3.TransformNormal(pull, InverseSimulationMatrix());
        int live = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) continue;
            p.Velocity += localPull;
            p.Position += p.Velocity * dt;
            if (live != i) _particles[live] = p;
            live++;
        }
        _count = live;

        if (_state != PlayState.Playing) return;
        if (!looping && !_emitting && _count == 0)
        {
            // A one-shot whose emission is over and whose last particle died.
            _state = PlayState.Stopped;
            return;
        }
        float before = _elapsed - startDelay;
        _elapsed += dt;
        float after = _elapsed - startDelay;
        if (after <= 0f || !_emitting) return;
        float cycle = CycleLength;
        float from = MathF.Max(before, 0f);
        float to = looping ? after : MathF.Min(after, cycle);
        if (emissionEnabled && to > from)
        {
            var frame = EmissionFrame();
            _rateCarry += (to - from) * MathF.Max(0f, rateOverTime);
            int byRate = (int)_rateCarry;
            _rateCarry -= byRate;
            for (int i = 0; i < byRate; i++) EmitOne(frame);
            EmitBursts(from, to, cycle, frame);
        }
        if (!looping && after >= cycle) _emitting = false;
    }

    /// <summary>Emits the bursts whose time falls in [from, to) of the system's time.</summary>
    private void EmitBursts(float from, float to, float cycle, in EmissionFrameData frame)
    {
        if (bursts.Length == 0) return;
        int firstCycle = (int)MathF.Floor(from / cycle);
        int lastCycle = (int)MathF.Floor(to / cycle);
        for (int c = firstCycle; c <= lastCycle; c++)
        {
            foreach (var b in bursts)
            {
                float at = c * cycle + Math.Clamp(b.time, 0f, cycle);
                if (at < from || at >= to) continue;
                for (int i = 0; i < b.count; i++) EmitOne(frame);
            }
        }
    }

    private readonly struct EmissionFrameData
    {
        public readonly Matrix4x4 ToWorld;
        public readonly Vector3 ShapeScale;
        public readonly bool World;

        public EmissionFrameData(Matrix4x4 toWorld, Vector3 shapeScale, bool world)
        {
            ToWorld = toWorld;
            ShapeScale = shapeScale;
            World = world;
        }
    }

    private EmissionFrameData EmissionFrame()
    {
        var shapeScale = scalingMode == ParticleSystemScalingMode.Shape ? Transform.LossyScale : Vector3.One;
        return new EmissionFrameData(SimulationMatrix(), shapeScale, simulationSpace == ParticleSystemSimulationSpace.World);
    }

    private void EmitOne(in EmissionFrameData frame)
    {
        if (_count >= maxParticles) return;
        ShapePoint(out var position, out var direction);
        position *= frame.ShapeScale;
        var velocity = direction * startSpeed;
        if (frame.World)
        {
            position = Vector3.Transform(position, frame.ToWorld);
            velocity = Vector3.TransformNormal(velocity, frame.ToWorld);
        }
        EnsureCapacity(_count + 1);
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            StartLifetime = startLifetime,
            RemainingLifetime = startLifetime,
            StartSize = startSize3D ? startSizeXYZ : new Vector3(startSize),
            Rotation = startRotation3D ? startRotation : new Vector3(0f, 0f, startRotation.Z),
            StartColor = startColor,
        };
    }

    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        if (!shapeEnabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        switch (shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                direction = RandomUnit();
                position = direction * shapeRadius * MathF.Cbrt(Next());
                return;
            }
            case ParticleSystemShapeType.Cone:
            {
                float angle = Next() * MathF.Tau;
                float r = MathF.Sqrt(Next());
                var onDisc = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
                position = onDisc * shapeRadius;
                float spread = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89.9f) * (MathF.PI / 180f));
                direction = Vector3.Normalize(new Vector3(onDisc.X * spread, onDisc.Y * spread, 1f));
                return;
            }
            default:
                position = Vector3.Zero;
                direction = Vector3.UnitZ;
                return;
        }
    }

    private float Next() => (float)_random.NextDouble();

    private Vector3 RandomUnit()
    {
        float z = Next() * 2f - 1f;
        float a = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= _particles.Length) return;
        Array.Resize(ref _particles, Math.Max(needed, Math.Max(16, _particles.Length * 2)));
    }

    // ---- space ----------------------------------------------------------------------------

    /// <summary>
    /// Local simulation space to world: the transform's full matrix (<see cref="ParticleSystemScalingMode.Hierarchy"/>),
    /// its world position and rotation with only its own local scale (<see cref="ParticleSystemScalingMode.Local"/>),
    /// or without any scale (<see cref="ParticleSystemScalingMode.Shape"/>).
    /// </summary>
    internal Matrix4x4 SimulationMatrix()
    {
        var t = Transform;
        switch (scalingMode)
        {
            case ParticleSystemScalingMode.Hierarchy:
                return t.LocalToWorldMatrix;
            case ParticleSystemScalingMode.Local:
                return Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            default:
                return Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        }
    }

    private Matrix4x4 InverseSimulationMatrix() => Matrix4x4.Invert(SimulationMatrix(), out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>How much drawn sizes are scaled by the transform (see <see cref="ScalingMode"/>).</summary>
    internal Vector3 SizeScale()
    {
        var s = scalingMode switch
        {
            ParticleSystemScalingMode.Hierarchy => Transform.LossyScale,
            ParticleSystemScalingMode.Local => Transform.LocalScale,
            _ => Vector3.One,
        };
        return Vector3.Abs(s);
    }

    /// <summary>The live particles, for the renderer.</summary>
    internal ReadOnlySpan<Particle> LiveParticles => new(_particles, 0, _count);

    /// <summary>The colour a particle is drawn with.</summary>
    internal Color DrawColor(in Particle p) =>
        colorOverLifetimeEnabled ? p.StartColor * Color.LerpUnclamped(colorOverLifetimeStart, colorOverLifetimeEnd, p.NormalizedAge) : p.StartColor;
}
