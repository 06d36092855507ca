using System.Numerics;

namespace Engine;

/// <summary>
/// Throws a material onto the geometry inside its view volume (from its object's transform, +z
/// forward). Every camera that draws the opaque meshes (render queue below 2500) of layers the
/// projector does not ignore draws each of them once more with the projector's material, as a
/// projected draw (<see cref="MeshDraw.Projected"/>) through <see cref="WorldToClipMatrix"/>.
/// </summary>
public sealed class Projector : Behaviour
{
    private static readonly List<Projector> s_enabled = new();

    /// <summary>The enabled projectors, in the order they were enabled.</summary>
    internal static List<Projector> AllEnabled => s_enabled;

    protected override void OnEnable() => s_enabled.Add(this);

    protected override void OnDisable() => s_enabled.Remove(this);

    /// <summary>World space to the projector's clip space (row vectors, as cameras' matrices).</summary>
    public Matrix4x4 WorldToClipMatrix
    {
        get
        {
            var t = Transform;
            var view = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
            float near = MathF.Max(nearClipPlane, orthographic ? -1e9f : 1e-5f);
            float far = farClipPlane > near ? farClipPlane : near + 1e-3f;
            float aspect = aspectRatio > 0f ? aspectRatio : 1f;
            var projection = orthographic
                ? ClipSpace.Orthographic(MathF.Max(orthographicSize, 1e-5f), aspect, near, far)
                : ClipSpace.Perspective(Math.Clamp(fieldOfView, 1e-3f, 179f), aspect, near, far);
            return view * projection;
        }
    }

    [SerializeField] private float nearClipPlane = 0.1f;
    [SerializeField] private float farClipPlane = 100f;
    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private float aspectRatio = 1f;
    [SerializeField] private bool orthographic;
    [SerializeField] private float orthographicSize = 10f;
    [SerializeField] private Material? material;
    [SerializeField] private int ignoreLayers;

    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }
    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = value; }

    /// <summary>Width / height of the volume.</summary>
    public float AspectRatio { get => aspectRatio; set => aspectRatio = value; }

    public bool Orthographic { get => orthographic; set => orthographic = value; }

    /// <summary>Half the height of the volume in world units (orthographic).</summary>
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }

    public Material? Material { get => material is not null && material.IsAlive ? material : null; set => material = value; }

    /// <summary>Bit mask of the layers the projection leaves alone.</summary>
    public int IgnoreLayers { get => ignoreLayers; set => ignoreLayers = value; }
}
