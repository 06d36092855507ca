using System.Globalization;
using System.Numerics;
using Common.Util;
using Engine;
using Engine.UI;
using GameBase.JwHttpMsg;

namespace GameBase;

/// <summary>The logo configuration of "logo.txt": how long the logo shows and where.</summary>
public class LogoInfo
{
    public float fShowTime;
    public Vector3 pt;
}

/// <summary>The logo panel: its configuration and its four copyright lines.</summary>
public class UILogo : Behaviour
{
    public static LogoInfo g_infoLogo = new();
    public List<Text?> listCopyright = new();

    /// <summary>Reads section "logo": "showTime" (seconds, 0 by default) and "position" (x,y,z; any other count keeps the origin).</summary>
    public static void LoadLogoConf(string str)
    {
        var conf = new ConfFileParse();
        conf.LoadStr(str);
        g_infoLogo = new LogoInfo { fShowTime = conf.GetFloat("logo", "showTime", 0f) };
        var parts = conf.GetString("logo", "position", "").Split(',');
        if (parts.Length != 3) return;
        var v = new float[3];
        for (int i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return;
        }
        g_infoLogo.pt = new Vector3(v[0], v[1], v[2]);
    }

    public static float GetLogoShowTime() => g_infoLogo.fShowTime;

    public static Vector3 GetLogoShowPos() => g_infoLogo.pt;

    protected override void Start()
    {
        for (int i = 1; i <= 4; i++)
        {
            listCopyright.Add(CTools.FindGameObject("copyright/txt_copyright" + i.ToString(CultureInfo.InvariantCulture), SceneObject, true)?.GetComponent<Text>());
        }
        var info = JwHttpLogicLayer.GetInstance()?.m_AppInfo;
        for (int i = 0; i < 4; i++)
        {
            var text = listCopyright[i];
            if (text == null) continue;
            string line = info?.GetCopyRight(i) ?? string.Empty;
            if (line.Length >= 2) text.text = line;
            else text.SceneObject.SetActive(false);
        }
    }

    public void SetVisible(bool b) => SceneObject.SetActive(b);
}
