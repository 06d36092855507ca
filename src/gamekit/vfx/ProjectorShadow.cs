using Engine;
using GameKit;

namespace GameKit.VFXKit;

/// <summary>
/// Dynamic shadows by projection. Sits on an object with a <see cref="Projector"/> and a camera
/// matching its volume; the camera renders the shadow casters into a texture a fraction
/// (<see cref="shadowSize"/>) of the screen, which the projector's material ("_ShadowTex", strength
/// "_Alpha") throws onto the ground. The camera either renders the layers of
/// <see cref="cullingMask"/> itself (with the caster shader as replacement when
/// <see cref="m_bReplaceShader"/> is set) or, in command-buffer mode, renders nothing itself while a
/// command buffer draws the visible parts of every registered unit (<see cref="UnitManager"/>) whose
/// collider lies in its view, with the caster material.
/// </summary>
public class ProjectorShadow : VKBehaviour
{
    public const string CasterShaderName = "Projector/ShadowCaster";
    public const string ShadowTextureProperty = "_ShadowTex";
    public const string AlphaProperty = "_Alpha";
    public const string ReplacementTag = "RenderType";
    public const string RenderTextureName = "ProjectorShadowTexture";

    public float m_fShadowSize = 1f;
    public float m_fShadowAlpha = 0.5f;
    public Shader? m_casterShader;
    public Material? m_projectorMaterial;
    public LayerMask m_cullingMask;
    public LayerMask m_ignoreLayers;
    public bool m_bReplaceShader;
    public bool m_bUseCommandBuffer;

    private bool m_bRendering;
    private Material? m_material;
    private Projector? m_projector;
    private Camera? m_projectorCamera;
    private RenderTexture? m_renderTexture;
    private CommandBuffer? m_commandBuffer;
    private Material? m_commandBufferMaterial;
    private UnitManager[] m_units = Array.Empty<UnitManager>();

    // ---- settings -------------------------------------------------------------------------

    /// <summary>Size of the shadow texture as a fraction of the screen; applied at once while the object is active.</summary>
    public float shadowSize
    {
        get => m_fShadowSize;
        set
        {
            m_fShadowSize = value;
            if (SceneObject.ActiveSelf) SetRenderTexture();
        }
    }

    /// <summary>Shadow strength; reaches the material only when set while the object is active.</summary>
    public float shadowAlpha
    {
        get => m_fShadowAlpha;
        set
        {
            m_fShadowAlpha = value;
            if (SceneObject.ActiveSelf) SetAlpha();
        }
    }

    /// <summary>The caster shader, "Projector/ShadowCaster" unless one is set.</summary>
    public Shader? shader
    {
        get
        {
            if (m_casterShader == null) m_casterShader = Shader.Find(CasterShaderName);
            return m_casterShader;
        }
    }

    /// <summary>The template of the projector's material; setting it only stores it.</summary>
    public Material? projectorMaterial
    {
        get => m_projectorMaterial;
        set => m_projectorMaterial = value;
    }

    public LayerMask cullingMask
    {
        get => m_cullingMask;
        set
        {
            m_cullingMask = value;
            if (SceneObject.ActiveSelf) SetCullingMask();
        }
    }

    public LayerMask ignoreLayers
    {
        get => m_ignoreLayers;
        set
        {
            m_ignoreLayers = value;
            if (SceneObject.ActiveSelf) SetIgnoreLayers();
        }
    }

    /// <summary>Command-buffer mode; turning it on while it is on does nothing.</summary>
    public bool useCommandBuffer
    {
        get => m_bUseCommandBuffer;
        set
        {
            if (m_bUseCommandBuffer && value) return;
            m_bUseCommandBuffer = value;
            if (SceneObject.ActiveSelf) SwitchCommandBuffer();
        }
    }

    /// <summary>
    /// The projector's own copy of <see cref="projectorMaterial"/>, made on first read; throws
    /// "Projector's material is null!" when there is no template.
    /// </summary>
    public Material material
    {
        get
        {
            if (m_material == null)
            {
                if (m_projectorMaterial == null) throw new InvalidOperationException("Projector's material is null!");
                m_material = new Material(m_projectorMaterial);
            }
            return m_material;
        }
        set
        {
            m_material = value;
            if (SceneObject.ActiveSelf) SetProjectorMaterial();
        }
    }

    public Projector? projector
    {
        get
        {
            if (m_projector == null) m_projector = GetComponent<Projector>();
            return m_projector;
        }
    }

    public Camera? projectorCamera
    {
        get
        {
            if (m_projectorCamera == null) m_projectorCamera = GetComponent<Camera>();
            return m_projectorCamera;
        }
    }

    public RenderTexture? renderTexture => m_renderTexture;

    /// <summary>The buffer of the command-buffer mode (null until the mode is first switched on).</summary>
    public CommandBuffer? commandBuffer => m_commandBuffer;

    /// <summary>The caster material of the command-buffer mode, made from <see cref="shader"/>.</summary>
    public Material? commandBufferMaterial
    {
        get
        {
            if (m_commandBufferMaterial == null)
            {
                var s = shader;
                if (s == null)
                {
                    Log.Error("commandBufferMaterial => Caster shader is null!");
                    return null;
                }
                m_commandBufferMaterial = new Material(s) { Name = s.Name };
            }
            return m_commandBufferMaterial;
        }
    }

    // ---- steps ----------------------------------------------------------------------------

    /// <summary>The material copy when there is one or can be made; never throws.</summary>
    private Material? MaterialIfAny => m_material != null || m_projectorMaterial != null ? material : null;

    public void SetProjectorMaterial()
    {
        var p = projector;
        if (p != null) p.Material = material;
    }

    public void SetIgnoreLayers()
    {
        var p = projector;
        if (p != null) p.IgnoreLayers = m_ignoreLayers;
    }

    public void SetCullingMask()
    {
        var cam = projectorCamera;
        if (cam != null) cam.CullingMask = m_cullingMask;
    }

    public void SetAlpha()
    {
        var m = material;
        if (m.HasProperty(AlphaProperty)) m.SetFloat(AlphaProperty, m_fShadowAlpha);
    }

    public void SetReplacementShader()
    {
        var cam = projectorCamera;
        if (cam == null) return;
        if (m_bReplaceShader) cam.SetReplacementShader(shader, ReplacementTag);
        else cam.ResetReplacementShader();
    }

    /// <summary>A new shadow texture of <see cref="shadowSize"/> times the screen, given to the camera and the material.</summary>
    public void SetRenderTexture()
    {
        ClearRenderTexture();
        // A texture needs at least one pixel each way, however small the fraction.
        int width = Math.Max(1, (int)(m_fShadowSize * Screen.Width));
        int height = Math.Max(1, (int)(m_fShadowSize * Screen.Height));
        m_renderTexture = new RenderTexture(width, height, 0, RenderTextureFormat.Default, 1)
        {
            Name = RenderTextureName,
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        var cam = projectorCamera;
        if (cam != null) cam.TargetTexture = m_renderTexture;
        var m = material;
        if (m.HasProperty(ShadowTextureProperty)) m.SetTexture(ShadowTextureProperty, m_renderTexture);
    }

    /// <summary>Takes the shadow texture off the material and the camera and destroys it at once.</summary>
    public void ClearRenderTexture()
    {
        ClearShadowTexture();
        var cam = projectorCamera;
        if (cam != null) cam.TargetTexture = null;
        if (m_renderTexture != null) DestroyImmediate(m_renderTexture);
        m_renderTexture = null;
    }

    private void ClearShadowTexture()
    {
        var m = MaterialIfAny;
        if (m != null && m.HasProperty(ShadowTextureProperty) && m.GetTexture(ShadowTextureProperty) != null) m.SetTexture(ShadowTextureProperty, null);
    }

    /// <summary>Matches the camera to the projector's volume and gives it the shadow texture.</summary>
    public void SetProjectorCamera()
    {
        var cam = projectorCamera;
        var p = projector;
        if (cam == null || p == null)
        {
            Log.Error("SetProjectorCamera => projectorCamera or projector null!");
            return;
        }
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(1f, 1f, 1f, 0f);
        cam.FarClipPlane = p.FarClipPlane;
        cam.NearClipPlane = p.NearClipPlane;
        cam.Orthographic = p.Orthographic;
        cam.FieldOfView = p.FieldOfView;
        cam.Aspect = p.AspectRatio;
        cam.OrthographicSize = p.OrthographicSize;
        cam.Depth = 0f;
        SetCullingMask();
        SetRenderTexture();
        SetReplacementShader();
    }

    /// <summary>Applies the mode: a fresh command buffer and no layers of its own, or the culling mask and replacement shader.</summary>
    public void SwitchCommandBuffer()
    {
        var cam = projectorCamera;
        if (cam == null)
        {
            Log.Error("SwitchCommandBuffer => projectorCamera null!");
            return;
        }
        if (m_bUseCommandBuffer)
        {
            cam.CullingMask = 0;
            cam.RemoveAllCommandBuffers();
            m_commandBuffer?.Release();
            m_commandBuffer = new CommandBuffer { Name = "ProjectorShadow" };
            cam.AddCommandBuffer(CameraEvent.BeforeImageEffectsOpaque, m_commandBuffer);
        }
        else
        {
            cam.CullingMask = m_cullingMask;
            cam.RemoveAllCommandBuffers();
            SetReplacementShader();
        }
    }

    /// <summary>Refills the buffer with the visible parts of the registered units inside the camera's view.</summary>
    public void FillCommandBuffer()
    {
        var buffer = m_commandBuffer;
        var cam = projectorCamera;
        if (buffer == null || cam == null) return;
        buffer.Clear();
        Span<Plane> planes = stackalloc Plane[Frustum.PlaneCount];
        Frustum.Planes(cam.ViewProjectionMatrix, planes);
        Material? caster = null;
        // A snapshot of the registry in a reused array: the walk survives changes to it without a copy each frame.
        var all = UnitManager.listUnitManagers;
        if (m_units.Length < all.Count) m_units = new UnitManager[Math.Max(all.Count, m_units.Length * 2)];
        all.CopyTo(m_units);
        int count = all.Count;
        for (int i = 0; i < count; i++)
        {
            var unit = m_units[i];
            if (unit == null) continue;
            if (!unit.HasCollider() || !unit.HasRenderer()) continue;
            if (!Frustum.Intersects(planes, unit.collider!.Bounds)) continue;
            if (!unit.HasVisibleRenderer()) continue;
            caster ??= commandBufferMaterial;
            if (caster == null) return;
            foreach (var part in unit.listUnitRenderers)
            {
                if (part == null || !part.isVisible) continue;
                var r = part.renderer;
                if (r != null) buffer.DrawRenderer(r, caster, 0);
            }
        }
    }

    public void SetProjector()
    {
        SetProjectorMaterial();
        SetIgnoreLayers();
    }

    public void Clear() => ClearRenderTexture();

    /// <summary>Takes the shadow texture off the copy and drops it (the projector gets a fresh copy at once while active).</summary>
    public void ClearProjectorMaterial()
    {
        ClearShadowTexture();
        material = null!;
    }

    /// <summary>Renders the projector camera once, now; a call during such a render does nothing.</summary>
    public void RenderShadow()
    {
        if (m_bRendering) return;
        var cam = projectorCamera;
        if (cam == null || projector == null)
        {
            Log.Error("RenderShadow => projectorCamera or projector null!");
            return;
        }
        m_bRendering = true;
        try
        {
            cam.Render();
        }
        finally
        {
            m_bRendering = false;
        }
    }

    // ---- life cycle -----------------------------------------------------------------------

    protected override void OnEnable()
    {
        base.OnEnable();
        SetProjectorMaterial();
        SetIgnoreLayers();
        SetProjectorCamera();
        SwitchCommandBuffer();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ClearRenderTexture();
    }

    protected override void Update()
    {
        if (m_bUseCommandBuffer) FillCommandBuffer();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_commandBuffer?.Release();
        m_commandBuffer = null;
        if (m_commandBufferMaterial != null) DestroyImmediate(m_commandBufferMaterial);
        m_commandBufferMaterial = null;
        if (m_material != null) DestroyImmediate(m_material);
        m_material = null;
    }
}
