using Engine;

/// <summary>
/// Data of an equipment part for re-skinning: the avatar assembly rebuilds the part's skinned mesh
/// on the avatar's skeleton by looking up each bone name (and the root bone name) among its transforms.
/// </summary>
public class EquipmentMesh : Behaviour
{
    public SkinnedMeshRenderer? smr;
    public Mesh? mesh;
    public string[] bones = Array.Empty<string>();
    public string rootBoneName = string.Empty;
}
