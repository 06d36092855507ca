using Engine;

namespace GameBase.GameTools;

/// <summary>
/// Pending actions on scene objects, at most one per object and action name, run by one persistent
/// helper object when their delay (game time) has run out. The only action is "SetActive".
/// </summary>
public class DelayDo : Behaviour
{
    public const string SetActiveName = "SetActive";

    public static SceneObject? goDelayDo;
    public static List<DelayDoIterm> m_listDelays = new();
    public static List<DelayDoIterm> m_listRemove = new();
    private static readonly List<DelayDoIterm> s_listPass = new();

    public static void CheckInit()
    {
        if (goDelayDo is not null && goDelayDo.IsAlive) return;
        goDelayDo = new SceneObject("goDelayDo");
        goDelayDo.AddComponent<DelayDo>();
        DontDestroyOnLoad(goDelayDo);
    }

    public static void DelayDoSetActive(SceneObject? go, float fDelayTime, bool bActive)
    {
        CheckInit();
        var item = GetDelayDo(go, SetActiveName);
        item.fDelayTime = fDelayTime;
        item.goTarget = go;
        item.bValue = bActive;
    }

    /// <summary>Removes the object's pending actions of that name, or all of them for an empty name.</summary>
    public static void CancleDelayDo(SceneObject? go, string? strFuncName)
    {
        bool all = string.IsNullOrEmpty(strFuncName);
        m_listDelays.RemoveAll(d => SameObject(d.goTarget, go) && (all || string.Equals(d.strFuncName, strFuncName, StringComparison.Ordinal)));
    }

    public static void CancleAllDelayDo() => m_listDelays.Clear();

    private static DelayDoIterm GetDelayDo(SceneObject? go, string strFuncName)
    {
        foreach (var d in m_listDelays)
        {
            if (d.goTarget is not null && d.goTarget.IsAlive && d.goTarget == go && string.Equals(d.strFuncName, strFuncName, StringComparison.Ordinal)) return d;
        }
        var item = new DelayDoIterm { strFuncName = strFuncName };
        m_listDelays.Add(item);
        return item;
    }

    private static bool SameObject(SceneObject? a, SceneObject? b) => ReferenceEquals(a, b) || (a is not null && a == b);

    protected override void Update()
    {
        if (m_listDelays.Count == 0) return;
        m_listRemove.Clear();
        // A snapshot: changes made by the actions themselves count from the next frame.
        var pass = s_listPass;
        pass.Clear();
        pass.AddRange(m_listDelays);
        float dt = Time.DeltaTime;
        foreach (var d in pass)
        {
            d.fDelayTime -= dt;
            if (d.fDelayTime > 0f) continue;
            m_listRemove.Add(d);
            Run(d);
        }
        // An action scheduled again by the pass itself (a positive delay once more) stays.
        foreach (var d in m_listRemove)
        {
            if (d.fDelayTime <= 0f) m_listDelays.Remove(d);
        }
        m_listRemove.Clear();
        pass.Clear();
    }

    private static void Run(DelayDoIterm d)
    {
        if (d.strFuncName != SetActiveName || d.goTarget is null || !d.goTarget.IsAlive) return;
        try
        {
            d.goTarget.SetActive(d.bValue);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
