using Common.Util;
using Engine;

namespace ProjectEditor;

/// <summary>Registers extra atlas folders (each folder + "/Atlas") with the asset facade when its scene starts.</summary>
public class AtlasLateBinding : Behaviour
{
    public List<string> bundles = new();

    protected override void Start()
    {
        foreach (var folder in bundles) AssetUtilU5.AddAtlasDirKey(folder + "/Atlas");
    }
}
