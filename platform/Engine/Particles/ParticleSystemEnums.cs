namespace Engine;

/// <summary>Where live particles are kept: moving with the system's transform, or left in the world where they were emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    Local = 0,
    World = 1,
}

/// <summary>Which scale of the transform reaches the particles.</summary>
public enum ParticleSystemScalingMode
{
    /// <summary>The world (lossy) scale of the transform scales positions, speeds and sizes.</summary>
    Hierarchy = 0,
    /// <summary>Only the transform's own local scale does; the parents' scales are left out.</summary>
    Local = 1,
    /// <summary>Only the emission shape is scaled (by the world scale); sizes and speeds are not.</summary>
    Shape = 2,
}

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does to the particles already out.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> in the local x-y plane, along +z, spreading by <see cref="ParticleSystem.ShapeAngle"/>.</summary>
    Cone = 0,
    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outwards in every direction.</summary>
    Sphere = 1,
    /// <summary>From the system's origin, along +z.</summary>
    Point = 2,
}

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}
