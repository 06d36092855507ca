using System.Numerics;
using Engine;

namespace GameBase.GameTools;

/// <summary>Scrolls a piece of scenery endlessly along its local z axis with three copies.</summary>
public class SceneMove : Behaviour
{
    public SceneObject? scene;
    public int depth = 23;
    public float speed = 0.01f;
    public List<Transform> objs = new();
    public float fMoveLength;

    protected override void Start()
    {
        objs.Clear();
        if (scene is null || !scene) return;
        var t = scene.Transform;
        objs.Add(t);
        for (int n = -1; n >= -2; n--)
        {
            var copy = Instantiate(scene);
            copy.Transform.SetParent(t.Parent, false);
            copy.Transform.LocalScale = Vector3.One;
            copy.Transform.LocalPosition = t.LocalPosition + new Vector3(0f, 0f, n * depth);
            objs.Add(copy.Transform);
        }
    }

    protected override void Update()
    {
        if (objs.Count < 3) return;
        float step = speed * Time.DeltaTime;
        foreach (var o in objs) o.Translate(new Vector3(0f, 0f, step), Space.Self);
        fMoveLength += step;
        // A depth of 0 or less has no copy length to recycle by (and would never leave this loop).
        while (depth > 0 && fMoveLength > depth)
        {
            fMoveLength -= depth;
            var first = objs[0];
            first.LocalPosition = objs[2].LocalPosition + new Vector3(0f, 0f, -depth);
            objs.RemoveAt(0);
            objs.Add(first);
        }
    }
}
