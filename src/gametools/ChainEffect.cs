using System.Numerics;
using Engine;

namespace E3DChain;

/// <summary>
/// Draws a chain or lightning-like line between the ends of a <see cref="ChainEffectRoot"/>: a row
/// of straight segments, one line renderer each ("Seg" + index, children of this object), whose
/// inner joints are shifted sideways at random, anew every <see cref="RandomShiftTime"/> seconds.
/// The segments take the material of the hidden mesh renderer on this object and copy its property
/// overrides every frame, so animating that renderer animates the chain.
/// </summary>
/// <remarks>A segment object's local x and y hold its joint's sideways shift; the line points are world positions.</remarks>
public class ChainEffect : Behaviour
{
    public ChainEffectRoot? pChainEffectRoot;
    [NonSerialized] public MaterialPropertyBlock? _mpb;
    public bool _autoSegment;
    public int _segment = 1;
    public float _autoSegmentLength = 2f;
    public bool _randomShift;
    public float _randomShiftLength = 0.5f;
    public float _randomShiftTime = 0.1f;
    public float _chainWidth = 1f;
    [NonSerialized] public float _shiftTimer;
    [NonSerialized] public MeshRenderer? _meshRender;
    [NonSerialized] public bool _hasInit;
    [NonSerialized] public List<LineRenderer> _lineRenderers = new();
    [NonSerialized] public Transform? _cacheTransform;

    public bool AutoSegment
    {
        get => _autoSegment;
        set
        {
            _autoSegment = value;
            UpdateLineRenderers();
        }
    }

    public int Segment
    {
        get => _segment;
        set
        {
            _segment = Math.Clamp(value, 1, 100);
            UpdateLineRenderers();
        }
    }

    public float AutoSegmentLength
    {
        get => _autoSegmentLength;
        set
        {
            _autoSegmentLength = MathF.Max(0.01f, value);
            UpdateLineRenderers();
        }
    }

    public bool RandomShift
    {
        get => _randomShift;
        set
        {
            _randomShift = value;
            Reshift();
        }
    }

    public float RandomShiftLength
    {
        get => _randomShiftLength;
        set
        {
            _randomShiftLength = MathF.Max(0f, value);
            Reshift();
        }
    }

    public float RandomShiftTime
    {
        get => _randomShiftTime;
        set
        {
            _randomShiftTime = MathF.Max(0.01f, value);
            Reshift();
        }
    }

    public float ChainWidth
    {
        get => _chainWidth;
        set
        {
            _chainWidth = value;
            foreach (var lr in _lineRenderers)
            {
                if (lr == null) continue;
                lr.startWidth = value;
                lr.endWidth = value;
            }
        }
    }

    /// <summary>Removes the segments and builds them anew from the current ends and settings (only while the app plays).</summary>
    public void UpdateLineRenderers()
    {
        if (!Application.IsPlaying) return;
        _ClearLineRenderers();
        var root = pChainEffectRoot;
        if (root == null || root!.ChainFrom == null || root.ChainTo == null) return;
        var parent = _cacheTransform ?? Transform;
        // A template may hold a length of 0 or less (template values are not clamped); the count then
        // uses the smallest length the property allows instead of running to an endless row.
        int n = _autoSegment
            ? (int)MathF.Ceiling(Vector3.Distance(root.ChainFrom!.Position, root.ChainTo!.Position) / MathF.Max(0.01f, _autoSegmentLength))
            : _segment;
        for (int i = 0; i < n; i++)
        {
            var seg = new SceneObject("Seg" + i);
            seg.Transform.SetParent(parent, worldPositionStays: false);
            seg.Transform.LocalPosition = Vector3.Zero;
            var lr = seg.AddComponent<LineRenderer>();
            lr.startWidth = _chainWidth;
            lr.endWidth = _chainWidth;
            lr.ShadowCastingMode = ShadowCastingMode.Off;
            lr.ReceiveShadows = false;
            lr.SharedMaterial = _meshRender?.SharedMaterial;
            lr.useWorldSpace = true;
            lr.positionCount = 2;
            _lineRenderers.Add(lr);
            if (_randomShift && i < n - 1) seg.Transform.LocalPosition = RandomShiftOffset();
        }
    }

    protected override void Start()
    {
        _cacheTransform = Transform;
        _InitMeshRender();
        if (_hasInit) UpdateLineRenderers();
        _mpb = new MaterialPropertyBlock();
    }

    protected override void Update()
    {
        if (pChainEffectRoot == null) return;
        if (_randomShift && Application.IsPlaying)
        {
            _shiftTimer -= Time.DeltaTime;
            if (_shiftTimer < 0f)
            {
                _UpdateShift();
                _shiftTimer = _randomShiftTime;
            }
        }
        if (!_hasInit)
        {
            _hasInit = true;
            UpdateLineRenderers();
        }
        _UpdatePositions();
        _UpdateMaterial();
    }

    protected override void OnDestroy() => _ClearLineRenderers();

    private void _InitMeshRender()
    {
        _meshRender = GetComponent<MeshRenderer>();
        if (_meshRender is null) return;
        _meshRender.Enabled = false;
        _meshRender.ShadowCastingMode = ShadowCastingMode.Off;
        _meshRender.ReceiveShadows = false;
    }

    private void _ClearLineRenderers()
    {
        foreach (var lr in _lineRenderers)
        {
            if (lr != null) _Destroy(lr.SceneObject);
        }
        _lineRenderers.Clear();
    }

    private void Reshift()
    {
        _UpdateShift();
        _UpdatePositions();
    }

    private void _UpdateShift()
    {
        int n = _lineRenderers.Count;
        for (int i = 0; i < n; i++)
        {
            var lr = _lineRenderers[i];
            if (lr == null) continue;
            lr.Transform.LocalPosition = i < n - 1 && _randomShift ? RandomShiftOffset() : Vector3.Zero;
        }
    }

    private Vector3 RandomShiftOffset()
    {
        var r = GameRandom.InsideUnitCircle;
        return new Vector3(r.X, r.Y, 0f) * _randomShiftLength;
    }

    private void _UpdatePositions()
    {
        var root = pChainEffectRoot;
        int n = _lineRenderers.Count;
        if (root == null || root!.ChainFrom == null || root.ChainTo == null || n == 0) return;
        Vector3 a = root.ChainFrom!.Position;
        Vector3 d = root.ChainTo!.Position - a;
        Vector3 step = Mathx.Normalize(d) * (d.Length() / n);
        Vector3 side = Mathx.Normalize(Vector3.Cross(step, Vector3.UnitY));
        Vector3 lift = Mathx.Normalize(Vector3.Cross(step, side));
        Vector3 p = a;
        for (int i = 0; i < n; i++)
        {
            var lr = _lineRenderers[i];
            if (lr == null) continue;
            Vector3 shift = lr.Transform.LocalPosition;
            Vector3 q = a + step * (i + 1) + side * shift.X + lift * shift.Y;
            lr.SetPosition(0, p);
            lr.SetPosition(1, q);
            p = q;
        }
    }

    private void _UpdateMaterial()
    {
        if (_meshRender == null || _mpb is null) return;
        _meshRender!.GetPropertyBlock(_mpb);
        foreach (var lr in _lineRenderers)
        {
            if (lr != null) lr.SetPropertyBlock(_mpb);
        }
    }

    private static void _Destroy(SceneObject go)
    {
        if (Application.IsPlaying) Destroy(go);
        else DestroyImmediate(go);
    }
}
