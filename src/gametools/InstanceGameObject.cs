/*
 * Loads the prefab at path once in Awake and puts a copy under parent, or under this object if
 * parent is unset or destroyed; without a template nothing is created.
 */
using System.Numerics;
using Common.Util;
using Engine;

namespace Kelto;

/// <summary>Instantiates a template under a parent (or itself) when created.</summary>
public class InstanceGameObject : Behaviour
{
    public string path = string.Empty;
    public Transform? parent;

    protected override void Awake()
    {
        var template = string.IsNullOrEmpty(path) ? null : AssetUtilU5.LoadPrefab(path, true);
        if (template is null) return;
        var go = template.Instantiate(parent is not null && parent ? parent : Transform);
        // Overrides whatever local pose the template brought along.
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalEulerAngles = Vector3.Zero;
    }
}
