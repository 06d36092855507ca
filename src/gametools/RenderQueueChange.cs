/*
 * Writes the stored queue value to the material in Awake and again whenever queueValue is set to a
 * different number; without a material the number is still kept.
 */
using Engine;

/// <summary>Gives one material a fixed render queue.</summary>
public class RenderQueueChange : Behaviour
{
    public Material? material;
    public int m_iQueueValue = 3000;

    public int queueValue
    {
        get => m_iQueueValue;
        set
        {
            if (value == m_iQueueValue) return;
            if (material is not null) material.RenderQueue = value;
            m_iQueueValue = value;
        }
    }

    protected override void Awake()
    {
        if (material is not null) material.RenderQueue = m_iQueueValue;
    }
}
