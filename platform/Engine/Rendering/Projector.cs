namespace Engine;

/// <summary>
/// Throws a material onto the geometry inside its view volume (from its object's transform, +z
/// forward). The settings are kept for the code that reads them (a shadow camera copies them);
/// the hosts draw no projection yet, so a projector shows nothing by itself.
/// </summary>
public sealed class Projector : Behaviour
{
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
