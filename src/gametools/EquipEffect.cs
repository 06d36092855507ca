using Engine;

/// <summary>An effect fixed to a bone of an equipment part, by object names.</summary>
public class EquipEffect
{
    public string bone;
    public string? effect;

    public EquipEffect(SceneObject boneObject, SceneObject? effectObject = null)
    {
        bone = boneObject.Name;
        effect = effectObject is not null && effectObject ? effectObject.Name : null;
    }
}
