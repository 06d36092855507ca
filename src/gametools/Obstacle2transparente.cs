using Engine;

/// <summary>
/// Makes the renderers that stand between each target object and this object (typically the camera
/// rig) nearly transparent, and restores them once the line of sight is clear.
/// </summary>
public class Obstacle2transparente : Behaviour
{
    private const float FadedAlpha = 0.15f;

    public List<SceneObject?> _targets = new(1);
    [NonSerialized] public Dictionary<SceneObject, List<Renderer>>? _ObstacleColliderTable;
    [NonSerialized] public Renderer? _tempRenderer;

    protected override void Start() => _ObstacleColliderTable = new Dictionary<SceneObject, List<Renderer>>();

    protected override void Update()
    {
        var table = _ObstacleColliderTable ??= new Dictionary<SceneObject, List<Renderer>>();
        foreach (var target in _targets)
        {
            if (target == null) continue;
            if (!table.TryGetValue(target!, out var faded))
            {
                faded = new List<Renderer>();
                table[target!] = faded;
            }
            var from = target!.Transform.Position;
            var hits = Physics.RaycastAll(from, Transform.Position - from, float.PositiveInfinity, ~0);
            if (hits.Length == 0)
            {
                foreach (var r in faded)
                {
                    if (r != null) SetMaterialsAlpha(r, 1f);
                }
                faded.Clear();
                continue;
            }
            foreach (var hit in hits)
            {
                _tempRenderer = hit.Collider?.GetComponent<Renderer>();
                if (_tempRenderer == null || faded.Contains(_tempRenderer!)) continue;
                faded.Add(_tempRenderer!);
                SetMaterialsAlpha(_tempRenderer!, FadedAlpha);
            }
        }
    }

    /// <summary>Sets the alpha of "_Color" (else "_TintColor") on each of the renderer's own materials.</summary>
    public static void SetMaterialsAlpha(Renderer renderer, float alpha)
    {
        foreach (var m in renderer.Materials)
        {
            if (m is null) continue;
            string? prop = m.HasProperty("_Color") ? "_Color" : m.HasProperty("_TintColor") ? "_TintColor" : null;
            if (prop is null) continue;
            var c = m.GetColor(prop);
            c.a = alpha;
            m.SetColor(prop, c);
        }
    }
}
