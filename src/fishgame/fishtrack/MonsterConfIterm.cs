namespace FishTrack;

/// <summary>One row of a room's monster table.</summary>
public class MonsterConfIterm
{
    public int iFishId;
    /// <summary>Speed at which the monster's run animation plays at normal rate.</summary>
    public float fNormalSpeed;
    /// <summary>Resource path of the monster's template.</summary>
    public string strResPath = string.Empty;
    public string strFishName = string.Empty;
}
