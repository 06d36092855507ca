using System.Globalization;
using Engine;
using Engine.UI;

namespace FishTrack;

/// <summary>The editor's first layer: picks the game room (kept across runs) and opens the track and role layers.</summary>
public class LayerInit : LayerBase
{
    public const string RoomIndexKey = "FishTrack.LayerInit.dropdRoom.index";

    public int iRoomId = 20004;
    public LayerBase? m_layerTrack;
    public LayerBase? m_layerRole;
    public Dropdown? m_dropdRoom;

    protected override void Start()
    {
        if (m_dropdRoom is null || !m_dropdRoom.IsAlive) return;
        m_dropdRoom.onValueChanged.AddListener(OnDropRoomValueChange);
        m_dropdRoom.SetValueWithoutNotify(Preferences.GetInt(RoomIndexKey, 0));
        OnDropRoomValueChange(m_dropdRoom.value);
    }

    public void OnBtnOpenTrack() => ShowLayer(m_layerTrack);

    public void OnBtnOpenRole() => ShowLayer(m_layerRole);

    public void OnDropRoomValueChange(int iIndex)
    {
        Preferences.SetInt(RoomIndexKey, iIndex);
        // Written at once (the store writes a new file and moves it over the old): the choice outlives
        // an app that is killed as well as one that quits.
        Preferences.Save();
        var options = m_dropdRoom?.options;
        string text = options is not null && iIndex >= 0 && iIndex < options.Count ? options[iIndex].text : string.Empty;
        Log.Info("OnDropRoomValueChange: iIndex=" + iIndex.ToString(CultureInfo.InvariantCulture) + ",itemText=" + text);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var room))
        {
            Log.Error("OnDropRoomValueChange: the option is not a room number: " + text);
            return;
        }
        iRoomId = room;
        string folder = iRoomId == 20003 ? "MachineGame" : "MainGame";
        MonsterConf.GetInstance().ReadConf(iRoomId, folder);
        TrackConf.GetInstance().SetRoomId(iRoomId, folder);
    }
}
