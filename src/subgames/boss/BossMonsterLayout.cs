using Engine;

namespace Kelto;

/// <summary>Monster placement data for scene authoring; no behaviour of its own.</summary>
public class BossMonsterLayout : Behaviour
{
    [Serializable]
    public class Layout
    {
        public int id;
        public string name = string.Empty;
        public SceneObject? obj;
    }

    public string outDir = string.Empty;
    public Layout[] layouts = Array.Empty<Layout>();
}
